using Zelka.Engine.Core;

namespace Zelka.Engine.Ldtk;

/// <summary>The LDtk iid of an imported level or entity: its identity across loads.</summary>
public sealed class LdtkIid : Component
{
    public string Iid { get; internal set; } = "";
}
