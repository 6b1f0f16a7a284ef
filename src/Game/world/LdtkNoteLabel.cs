using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.UI;

/// <summary>
/// The text of an LDtk "Note" entity, written on the floor as a yellow world-space label that fills the entity's box.
/// Set up when levels are imported; at run time it does nothing.
/// </summary>
public sealed class LdtkNoteLabel : Behaviour, ILdtkImportFields, ILdtkImportEntity
{
    public const string NoteFieldId = "Note";
    public const int TmpSortingOrder = 100;

    private const float DefaultPixelsPerUnit = 16f;
    private static readonly Color NoteColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    private TextLabel? _text;
    private IFontMetrics? _font;

    /// <summary>The world-space label the note writes into.</summary>
    public TextLabel? Text
    {
        get => _text;
        set => _text = value;
    }

    /// <summary>Optional font; the label's default otherwise.</summary>
    public IFontMetrics? Font
    {
        get => _font;
        set => _font = value;
    }

    public void OnLdtkImportFields(LdtkFields fields)
    {
        if (_text == null)
        {
            return;
        }
        if (fields.Contains(NoteFieldId))
        {
            _text.Text = fields.TryGetMultilines(NoteFieldId, out var note) ? note : "";
        }
        ApplyTmpPresentation();
    }

    public void OnLdtkImportEntity(LdtkEntity entity)
    {
        if (entity == null || _text == null)
        {
            return;
        }
        var level = entity.Level;
        var ppu = level != null && level.PixelsPerUnit > 0f ? level.PixelsPerUnit : DefaultPixelsPerUnit;
        // The importer scales the object to the entity's box; the label measures world units instead.
        Transform.LocalScale = Vector3.One;
        var rect = _text.RectTransform;
        _text.Transform.LocalScale = Vector3.One;
        _text.Transform.LocalEulerZ = 0f;
        rect.AnchorMin = new Vector2(0.5f);
        rect.AnchorMax = new Vector2(0.5f);
        rect.Pivot = new Vector2(0.5f);
        var size = new Vector2(entity.PixelSize.X / ppu, entity.PixelSize.Y / ppu);
        rect.SizeDelta = size;
        var offset = EntityPivotOffset(size, entity.Pivot);
        rect.AnchoredPosition = offset;
        // Outside a canvas the rectangle leaves the transform alone, so place the label's centre here.
        _text.Transform.LocalPosition = new Vector3(offset, _text.Transform.LocalPosition.Z);
        ApplyTmpPresentation();
    }

    /// <summary>From the entity's pivot point to the centre of its box (y up): (−w·(pivot x − 0.5), h·(pivot y − 0.5)).</summary>
    public static Vector2 EntityPivotOffset(Vector2 size, Vector2 pivot) =>
        new(-size.X * (pivot.X - 0.5f), size.Y * (pivot.Y - 0.5f));

    private void ApplyTmpPresentation()
    {
        if (_text == null)
        {
            return;
        }
        _text.RaycastTarget = false;
        _text.SortingOrder = TmpSortingOrder;
        if (_font != null)
        {
            _text.Font = _font;
        }
        _text.Color = NoteColor;
        _text.HorizontalAlignment = TextHorizontalAlignment.Center;
        _text.VerticalAlignment = TextVerticalAlignment.Middle;
        _text.WordWrap = true;
        _text.AutoSize = true;
        _text.MinFontSize = 0.1f;
        _text.MaxFontSize = 4f;
    }
}
