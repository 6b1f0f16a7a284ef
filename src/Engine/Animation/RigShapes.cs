using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;

namespace Zelka.Engine.Animation;

/// <summary>
/// Draws a rig: one vector shape per <see cref="BoneShape"/>, on an object of its own under the bone so that it
/// follows the animated pose. A shape's order is added to <see cref="SortingOrder"/>, so higher orders draw on top
/// within the rig; colours come from <see cref="Palette"/> and follow it when it changes.
/// </summary>
public sealed class RigShapes : Component
{
    private readonly List<Part> _parts = new();
    private BoneShapePalette _palette = BoneShapePalette.Default;
    private string _sortingLayerName = SortingLayers.DefaultName;
    private int _sortingOrder;

    public BoneShapePalette Palette
    {
        get => _palette;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _palette = value;
            foreach (var part in _parts)
            {
                part.Paint(value[part.Role]);
            }
        }
    }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value;
            ApplySorting();
        }
    }

    /// <summary>Sorting order of shapes of order 0.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            ApplySorting();
        }
    }

    /// <summary>Every renderer the shapes are made of, in the order the shapes were added.</summary>
    public IEnumerable<ShapeRenderer> Renderers => _parts.SelectMany(p => p.Renderers);

    /// <summary>
    /// Adds the shapes to the bones found by path below this object. A shape whose bone is missing is skipped
    /// with a warning.
    /// </summary>
    public void AddShapes(IEnumerable<BoneShape> shapes)
    {
        foreach (var shape in shapes)
        {
            var bone = Transform.Find(shape.Bone);
            if (bone == null)
            {
                Log.Warning($"[RigShapes] Bone '{shape.Bone}' is missing under '{Name}'; its shape is not drawn.", this);
                continue;
            }
            var part = Build(shape, bone);
            _parts.Add(part);
            part.Paint(_palette[part.Role]);
            part.Sort(_sortingLayerName, _sortingOrder);
        }
    }

    private void ApplySorting()
    {
        foreach (var part in _parts)
        {
            part.Sort(_sortingLayerName, _sortingOrder);
        }
    }

    private static Part Build(BoneShape shape, Transform bone)
    {
        var holder = new SceneObject(bone.SceneObject.Name + " shape", bone);
        holder.Transform.LocalPosition = new Vector3(shape.Offset, 0f);
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shape.Rotation * Mathf.Deg2Rad);
        var width = shape.Size.X;
        var length = shape.Size.Y;
        ShapeRenderer[] renderers;
        switch (shape.Kind)
        {
            case BoneShapeKind.Ellipse:
                // A unit-diameter disc stretched to the two diameters.
                holder.Transform.LocalScale = new Vector3(width, length, 1f);
                var disc = holder.AddComponent<Disc>();
                disc.Radius = 0.5f;
                renderers = [disc];
                break;
            case BoneShapeKind.Box:
                renderers = [Bar(holder, width, length * 0.5f)];
                break;
            case BoneShapeKind.Capsule:
                // A bar between the centres of the two round ends, and the ends.
                var reach = MathF.Max(length - width, 0f) * 0.5f;
                renderers = [Bar(holder, width, reach), Cap(holder, width * 0.5f, reach), Cap(holder, width * 0.5f, -reach)];
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape.Kind, "Not a bone shape kind.");
        }
        return new Part(shape.Color, shape.Order, renderers);
    }

    private static Line Bar(SceneObject holder, float width, float halfLength)
    {
        var line = holder.AddComponent<Line>();
        line.StartPoint = new Vector3(0f, -halfLength, 0f);
        line.EndPoint = new Vector3(0f, halfLength, 0f);
        line.Thickness = width;
        return line;
    }

    private static Disc Cap(SceneObject holder, float radius, float y)
    {
        var end = new SceneObject(y < 0f ? "end" : "tip", holder.Transform);
        end.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var disc = end.AddComponent<Disc>();
        disc.Radius = radius;
        return disc;
    }

    private sealed class Part(BoneShapeColor role, int order, ShapeRenderer[] renderers)
    {
        public BoneShapeColor Role { get; } = role;

        public ShapeRenderer[] Renderers { get; } = renderers;

        public void Paint(Color color)
        {
            foreach (var renderer in Renderers)
            {
                switch (renderer)
                {
                    case Disc disc:
                        disc.Color = color;
                        break;
                    case Line line:
                        line.Color = color;
                        break;
                }
            }
        }

        public void Sort(string layer, int baseOrder)
        {
            foreach (var renderer in Renderers)
            {
                renderer.SortingLayerName = layer;
                renderer.SortingOrder = baseOrder + order;
            }
        }
    }
}
