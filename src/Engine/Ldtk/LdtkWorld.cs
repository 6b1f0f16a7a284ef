using System.Diagnostics.CodeAnalysis;
using Zelka.Engine.Core;

namespace Zelka.Engine.Ldtk;

/// <summary>The root of an imported LDtk project: its levels and a look-up of every imported iid.</summary>
public sealed class LdtkWorld : Component
{
    private readonly List<LdtkLevel> _levels = [];
    private readonly Dictionary<string, LdtkIid> _byIid = new(StringComparer.Ordinal);

    internal LdtkProject Project { get; set; } = new();

    /// <summary>Levels in file order.</summary>
    public IReadOnlyList<LdtkLevel> Levels => _levels;

    public float PixelsPerUnit { get; internal set; } = 16f;

    internal bool TryGetLevel(string identifier, [NotNullWhen(true)] out LdtkLevel? level)
    {
        foreach (var candidate in _levels)
        {
            if (string.Equals(candidate.Identifier, identifier, StringComparison.Ordinal))
            {
                level = candidate;
                return true;
            }
        }
        level = null;
        return false;
    }

    /// <summary>The imported level or entity with this iid (entity references resolve through it).</summary>
    internal bool TryGetByIid(string iid, [NotNullWhen(true)] out LdtkIid? target) => _byIid.TryGetValue(iid, out target);

    internal void Add(LdtkLevel level) => _levels.Add(level);

    internal void Register(LdtkIid iid) => _byIid.TryAdd(iid.Iid, iid);
}
