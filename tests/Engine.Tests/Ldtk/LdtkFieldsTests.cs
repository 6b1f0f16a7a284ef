/*
 * Checks how LDtk field instances are read as typed C# values: scalars, arrays, enums and points
 * turned into world positions. The Fields helpers build an LdtkFields from id, type and JSON
 * triples. Two theories find the accessor by name through reflection, so one test body serves a
 * whole data table, while the remaining tests call the accessors directly to pin down field
 * states, name matching and conversions.
 */
using System.Numerics;
using System.Text.Json;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

namespace Zelka.Engine.Tests.Ldtk;

[Collection("Engine statics")]
public sealed class LdtkFieldsTests
{
    /// <summary>
    /// The values run from 0 to 2, so the text "1" would turn into SniperRifle if numbers were
    /// accepted as enum names. The "Numeric" field below relies on that.
    /// </summary>
    private enum Weapon
    {
        Pistol,
        SniperRifle,
        Uzi,
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so the value stays readable without
    /// keeping the document alive.
    /// </summary>
    internal static LdtkFields Fields(LdtkPointSpace space, params (string Id, string Type, string Json)[] fields) =>
        new([.. fields.Select(f => new LdtkFieldInstance
        {
            Identifier = f.Id,
            Type = f.Type,
            Value = JsonDocument.Parse(f.Json).RootElement.Clone(),
        })], "test entity", space);

    private static LdtkFields Fields(params (string Id, string Type, string Json)[] fields) =>
        Fields(LdtkPointSpace.LevelLocal, fields);

    /// <summary>
    /// The columns are LDtk type, raw JSON, accessor name and expected value, where a null
    /// expectation means the accessor must return false. Some rows pin conversions: Int 3 reads as
    /// the float 3, and Multilines reads as a string, but Float 1.5 does not read as an int and an
    /// array does not read as a single value.
    /// </summary>
    public static TheoryData<string, string, string, object?> ScalarCases() => new()
    {
        { "Bool", "true", nameof(LdtkFields.TryGetBool), true },
        { "Int", "-7", nameof(LdtkFields.TryGetInt), -7 },
        { "Float", "1.5", nameof(LdtkFields.TryGetFloat), 1.5f },
        { "Int", "3", nameof(LdtkFields.TryGetFloat), 3f },
        { "String", "\"foo\"", nameof(LdtkFields.TryGetString), "foo" },
        { "Multilines", "\"a\\nb\"", nameof(LdtkFields.TryGetMultilines), "a\nb" },
        { "Multilines", "\"a\\nb\"", nameof(LdtkFields.TryGetString), "a\nb" },
        { "LocalEnum.Weapon", "\"Uzi\"", nameof(LdtkFields.TryGetEnum), "Uzi" },
        { "ExternEnum.Other", "\"Value1\"", nameof(LdtkFields.TryGetEnum), "Value1" },
        { "Color", "\"#FF0000\"", nameof(LdtkFields.TryGetColor), Color.Red },
        { "Color", "\"red\"", nameof(LdtkFields.TryGetColor), null },
        { "FilePath", "\"README.md\"", nameof(LdtkFields.TryGetFilePath), "README.md" },
        { "Point", "{\"cx\":4,\"cy\":17}", nameof(LdtkFields.TryGetPoint), new LdtkGridPoint(4, 17) },
        {
            "EntityRef", "{\"entityIid\":\"e\",\"layerIid\":\"la\",\"levelIid\":\"le\",\"worldIid\":\"w\"}",
            nameof(LdtkFields.TryGetEntityRef), new LdtkEntityRef("e", "la", "le", "w")
        },
        // Wrong types answer false (and warn).
        { "Int", "1", nameof(LdtkFields.TryGetBool), null },
        { "Bool", "\"yes\"", nameof(LdtkFields.TryGetBool), null },
        { "Float", "1.5", nameof(LdtkFields.TryGetInt), null },
        { "String", "\"x\"", nameof(LdtkFields.TryGetEnum), null },
        { "Array<Int>", "[1]", nameof(LdtkFields.TryGetInt), null },
        { "Point", "{\"cx\":4}", nameof(LdtkFields.TryGetPoint), null },
        // Null answers false without a value.
        { "Point", "null", nameof(LdtkFields.TryGetPoint), null },
        { "EntityRef", "null", nameof(LdtkFields.TryGetEntityRef), null },
    };

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void ScalarFieldsReadOnlyAsTheirOwnType(string type, string json, string accessor, object? expected)
    {
        var fields = Fields(("F", type, json));
        // TryGetEnum also has a generic overload, so a lookup by name alone would be ambiguous.
        // Single throws unless exactly one plain two-parameter method is left.
        var method = typeof(LdtkFields).GetMethods()
            .Single(m => m.Name == accessor && !m.IsGenericMethod && m.GetParameters().Length == 2);
        // Invoke writes the out value back into the second slot, which is where the assertion
        // reads it.
        var args = new object?[] { "F", null };

        var found = (bool)method.Invoke(fields, args)!;

        Assert.Equal(expected != null, found);
        if (expected != null)
        {
            Assert.Equal(expected, args[1]);
        }
    }

    /// <summary>
    /// A null inside the JSON array must come back as a null entry at the same index, and an empty
    /// array still counts as found.
    /// </summary>
    public static TheoryData<string, string, string, object[]> ArrayCases() => new()
    {
        { "Array<Bool>", "[true,null,false]", nameof(LdtkFields.TryGetBoolArray), [true, null!, false] },
        { "Array<Int>", "[10,null,20]", nameof(LdtkFields.TryGetIntArray), [10, null!, 20] },
        { "Array<Float>", "[0.5,2]", nameof(LdtkFields.TryGetFloatArray), [0.5f, 2f] },
        { "Array<String>", "[\"a\",null]", nameof(LdtkFields.TryGetStringArray), ["a", null!] },
        { "Array<Multilines>", "[\"a\\nb\"]", nameof(LdtkFields.TryGetMultilinesArray), ["a\nb"] },
        { "Array<LocalEnum.Weapon>", "[\"Pistol\",\"Uzi\"]", nameof(LdtkFields.TryGetEnumArray), ["Pistol", "Uzi"] },
        { "Array<Color>", "[\"#FF0000\",null]", nameof(LdtkFields.TryGetColorArray), [Color.Red, null!] },
        { "Array<FilePath>", "[\"a.png\"]", nameof(LdtkFields.TryGetFilePathArray), ["a.png"] },
        {
            "Array<Point>", "[{\"cx\":1,\"cy\":2},{\"cx\":3,\"cy\":4}]", nameof(LdtkFields.TryGetPointArray),
            [new LdtkGridPoint(1, 2), new LdtkGridPoint(3, 4)]
        },
        {
            "Array<EntityRef>", "[{\"entityIid\":\"a\",\"layerIid\":\"b\",\"levelIid\":\"c\",\"worldIid\":\"d\"}]",
            nameof(LdtkFields.TryGetEntityRefArray), [new LdtkEntityRef("a", "b", "c", "d")]
        },
        { "Array<Int>", "[]", nameof(LdtkFields.TryGetIntArray), [] },
    };

    [Theory]
    [MemberData(nameof(ArrayCases))]
    public void ArrayFieldsKeepOrderAndNullEntries(string type, string json, string accessor, object[] expected)
    {
        var fields = Fields(("F", type, json));
        var args = new object?[] { "F", null };

        // This lookup goes by name only, so a second public overload of an array accessor would
        // make GetMethod throw.
        var found = (bool)typeof(LdtkFields).GetMethod(accessor)!.Invoke(fields, args)!;

        Assert.True(found);
        // Casting to object boxes each element, and an empty nullable boxes to null, so arrays of
        // different element types can all be compared with the expected object array.
        Assert.Equal(expected, ((System.Collections.IEnumerable)args[1]!).Cast<object?>().ToArray());
    }

    [Fact]
    public void AbsentAndNullFieldsAreToldApart()
    {
        // "Next" is present but null and "Has_Gun" is present with the value false, while
        // "Missing" is not added at all. The three must give three different states.
        var fields = Fields(("Next", "EntityRef", "null"), ("Has_Gun", "Bool", "false"));

        Assert.Equal(LdtkFieldState.Absent, fields.GetState("Missing"));
        Assert.Equal(LdtkFieldState.Null, fields.GetState("Next"));
        Assert.Equal(LdtkFieldState.Value, fields.GetState("Has_Gun"));
        Assert.True(fields.IsNull("Next"));
        Assert.False(fields.IsNull("Missing"));
        Assert.True(fields.Contains("Next"));
        Assert.False(fields.Contains("Missing"));
        Assert.False(fields.TryGetEntityRef("Next", out _));
        // Field names match by exact case, so the lower-case spelling finds nothing.
        Assert.False(fields.TryGetBool("has_gun", out _));
        // The return value says whether the read worked and the out value holds the content, so a
        // stored false gives true here and false in hasGun.
        Assert.True(fields.TryGetBool("Has_Gun", out var hasGun));
        Assert.False(hasGun);
    }

    [Fact]
    public void EnumFieldsReadIntoCSharpEnumsByName()
    {
        // The LDtk enum name differs from the C# one on purpose of the lookup: only the value text
        // has to match a member. "Laser" has no member, and "1" must not pass as an underlying
        // number.
        var fields = Fields(("EnemyWeapon", "LocalEnum.EnemyWeaponType", "\"Uzi\""),
            ("Bad", "LocalEnum.EnemyWeaponType", "\"Laser\""), ("Numeric", "LocalEnum.EnemyWeaponType", "\"1\""));

        Assert.True(fields.TryGetEnum<Weapon>("EnemyWeapon", out var weapon));
        Assert.Equal(Weapon.Uzi, weapon);
        Assert.False(fields.TryGetEnum<Weapon>("Bad", out _));
        Assert.False(fields.TryGetEnum<Weapon>("Numeric", out _));
    }

    [Fact]
    public void PointFieldsBecomeCellCentreWorldPositionsWithYUp()
    {
        // With the origin at (40, -2) and cells one unit wide, cell (38, 17) has its centre at 40
        // + 38 + 0.5 = 78.5 and -2 - 17 - 0.5 = -19.5.
        var space = new LdtkPointSpace(new Vector2(40, -2), 1f);
        var fields = Fields(space, ("End", "Point", "{\"cx\":38,\"cy\":17}"),
            ("Patrol", "Array<Point>", "[{\"cx\":24,\"cy\":8},null,{\"cx\":32,\"cy\":8}]"));

        Assert.True(fields.TryGetWorldPoint("End", out var end));
        Assert.Equal(new Vector2(78.5f, -19.5f), end);
        Assert.True(fields.TryGetWorldPointArray("Patrol", out var patrol));
        // The null entry is dropped here, so three JSON entries give two positions, whereas the
        // plain array accessors keep nulls.
        Assert.Equal([new Vector2(64.5f, -10.5f), new Vector2(72.5f, -10.5f)], patrol);
    }
}
