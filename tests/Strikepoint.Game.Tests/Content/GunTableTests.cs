/*
 * Loads the shipped gun table and checks its numbers, then damages copies of it one value at a
 * time and checks the ContentException that GunTable.Parse throws. ShippedJson reads a fresh tree
 * for each case, Replace edits one spot in it by path, and the result goes back to text for
 * parsing. Because each case starts from valid content, the one edit is what causes the refusal.
 * Further tests cover loading from a missing path and the text of the ownership keys that Progress
 * builds.
 */
using System.Text.Json.Nodes;
using Strikepoint.Game.Content;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Content;

/// <summary>The shipped gun table, and what its check refuses: each refusal names the file, the entry and the field.</summary>
public sealed class GunTableTests
{
    static readonly string ShippedPath = Path.Combine(AppContext.BaseDirectory, "content", GunTable.FileName);

    [Fact]
    public void ShippedTable_LoadsSevenGunsInNumberOrderWithThreeSkinsEach()
    {
        var table = GunTable.Load(ShippedPath);

        Assert.Equal(Enumerable.Range(0, 7), table.Guns.Select(g => g.Gun));
        Assert.All(table.Guns, g => Assert.Equal(new[] { 0, 1, 2 }, g.Skins.Select(s => s.Skin)));
        // Skin 0 is the one every gun starts with, so it has to cost nothing.
        Assert.All(table.Guns, g => Assert.Equal(0, g.Skins[0].skinPrice));
        Assert.Equal(0, table[0].GunPrice);
        Assert.Equal(0, table[2].GunPrice);
        Assert.All(new[] { "pistol", "rifle", "shotgun", "sniper" }, kind => Assert.Contains(table.Guns, g => g.Weapon.Kind == kind));
        Assert.Equal(7, table.Guns.Select(g => g.GunName).Distinct().Count());
    }

    [Fact]
    public void ShippedBars_RankTheGunsAsTheirCombatNumbersDo()
    {
        // Range, Damage and Magazine directly on a gun are the shop's bars, while the values under
        // Weapon are the ones used in combat. Single also demands that exactly one sniper and one
        // shotgun exist.
        var guns = GunTable.Load(ShippedPath).Guns;
        var sniper = guns.Single(g => g.Weapon.Kind == "sniper");
        var shotgun = guns.Single(g => g.Weapon.Kind == "shotgun");
        var pistol = guns.First(g => g.Weapon.Kind == "pistol");

        // The sniper reaches furthest and the shotgun hits hardest per shot, and the shop says so.
        Assert.Equal(sniper.Range, guns.Max(g => g.Range));
        Assert.Equal(sniper.Weapon.RangeMeters, guns.Max(g => g.Weapon.RangeMeters));
        Assert.Equal(shotgun.Damage, guns.Max(g => g.Damage));
        // A shotgun shot is counted as all its pellets together, and that total must exceed three
        // pistol hits.
        Assert.True(shotgun.Weapon.HitDamage * shotgun.Weapon.Pellets > pistol.Weapon.HitDamage * 3);
        Assert.True(pistol.Magazine > sniper.Magazine && pistol.Weapon.MagazineSize > sniper.Weapon.MagazineSize);
    }

    [Fact]
    public void TableListedOutOfOrder_IsIndexedByGunNumber()
    {
        var root = ShippedJson();
        var guns = root["guns"]!.AsArray();
        // A JsonNode can have only one parent, so the guns are cloned before they are added again.
        // ToArray runs the lazy Reverse now; otherwise Clear would empty its source first.
        var reversed = guns.Reverse().Select(g => g!.DeepClone()).ToArray();
        guns.Clear();
        foreach (var g in reversed) guns.Add(g);

        var table = GunTable.Parse(root.ToJsonString());

        // Gun 3 sits in the middle of seven and keeps its position when the list is reversed, so
        // this line alone would pass without sorting. The two Find calls check that numbers just
        // outside 0 to 6 give null.
        Assert.Equal(3, table[3].Gun);
        Assert.Null(table.Find(7));
        Assert.Null(table.Find(-1));
    }

    /// <summary>A path into the shipped table (a/b/3/c), the JSON that replaces the value there (null removes it),
    /// and what the message must name.</summary>
    [Theory]
    [InlineData("guns/3/gun", null, "entry 3", "field gun ")]
    [InlineData("guns/4/gun", "3", "gun 3", "field gun ")]
    [InlineData("guns/6", null, "gun 6", "field gun ")]
    [InlineData("guns/1/gunPrice", "-1", "gun 1", "field gunPrice")]
    [InlineData("guns/2/gunPrice", "500", "gun 2", "field gunPrice")]
    [InlineData("guns/1/gunName", "\" \"", "gun 1", "field gunName")]
    [InlineData("guns/5/range", "120", "gun 5", "field range")]
    [InlineData("guns/5/stability", "-1", "gun 5", "field stability")]
    [InlineData("guns/4/damage", "80", "gun 4", "field damage")]
    [InlineData("guns/4/weapon/magazineSize", "10", "gun 4", "field magazine ")]
    [InlineData("guns/1/weapon/kind", "\"laser\"", "gun 1", "field weapon.kind")]
    [InlineData("guns/1/weapon/fireRate", "0", "gun 1", "field weapon.fireRate")]
    [InlineData("guns/3/weapon/pellets", "1", "gun 3", "field weapon.pellets")]
    [InlineData("guns/2/weapon/pellets", "6", "gun 2", "field weapon.pellets")]
    [InlineData("guns/2/weapon/aimSpread", "9", "gun 2", "field weapon.aimSpread")]
    [InlineData("guns/0/weapon/reloadSeconds", "0", "gun 0", "field weapon.reloadSeconds")]
    [InlineData("guns/0/weapon/zoomFov", "120", "gun 0", "field weapon.zoomFov")]
    [InlineData("guns/6/weapon/noiseRadius", null, "gun 6", "field weapon.noiseRadius")]
    [InlineData("guns/6/model/parts/0/shape", "\"torus\"", "gun 6", "field model.parts[0].shape")]
    [InlineData("guns/6/model/parts/1/size", "[0.1, 0, 0.1]", "gun 6", "field model.parts[1].size")]
    [InlineData("guns/6/model/parts/1/color", "\"red\"", "gun 6", "field model.parts[1].color")]
    [InlineData("guns/0/model/muzzle", "[0, 1]", "gun 0", "field model.muzzle")]
    [InlineData("guns/2/skins/2", null, "gun 2", "field skins")]
    [InlineData("guns/0/skins/0/skinPrice", "100", "gun 0, skin 0", "field skinPrice")]
    [InlineData("guns/5/skins/2/skinPrice", "-10", "gun 5, skin 2", "field skinPrice")]
    [InlineData("guns/5/skins/1/skin", "2", "gun 5, skin 1", "field skin ")]
    [InlineData("guns/3/skins/1/colors/0", "\"#12345\"", "gun 3, skin 1", "field colors[0]")]
    [InlineData("guns/3/skins/2/colors/1", "\"#GG0000\"", "gun 3, skin 2", "field colors[1]")]
    [InlineData("guns/1/skins/1/colors", "[\"#101010\"]", "gun 1, skin 1", "field colors")]
    [InlineData("guns/1/skins/2/pattern", "\"plaid\"", "gun 1, skin 2", "field pattern")]
    [InlineData("guns/1/skins/2/scale", "0", "gun 1, skin 2", "field scale")]
    [InlineData("version", "2", "the table", "field version")]
    public void BadEntry_StopsTheTableNamingFileEntryAndField(string path, string? json, string entry, string field)
    {
        var root = ShippedJson();
        // Setting guns/4/gun to 3, for example, leaves two guns numbered 3, and the message must
        // name gun 3. Removing guns/3/gun leaves no number to quote, so the message falls back to
        // the position, entry 3.
        Replace(root, path, json);

        var e = Assert.Throws<ContentException>(() => GunTable.Parse(root.ToJsonString()));

        Assert.StartsWith("content/guns.json: ", e.Message);
        // The colons on both sides make the whole entry label match, so "gun 5" cannot pass for
        // "gun 5, skin 1".
        Assert.Contains($": {entry}: ", e.Message);
        // Some expected fields end in a space so that "field gun " does not match gunPrice or
        // gunName. The space added to the message lets such a field match even at its very end.
        Assert.Contains(field, e.Message + " ");
    }

    [Fact]
    public void GunWithoutSkinnedPart_IsRefused()
    {
        var root = ShippedJson();
        // Clearing the flag on every part leaves the gun with nothing to show a skin on, while
        // each part stays valid by itself.
        foreach (var part in root["guns"]![4]!["model"]!["parts"]!.AsArray()) part!["skin"] = false;

        var e = Assert.Throws<ContentException>(() => GunTable.Parse(root.ToJsonString()));

        Assert.Equal("content/guns.json: gun 4: field model.parts needs a part that wears the skin (skin: true)", e.Message);
    }

    [Fact]
    public void EighthGun_IsRefused()
    {
        var root = ShippedJson();
        var extra = root["guns"]![6]!.DeepClone();
        // The copy gets the next free number, so the count is what is refused and not a duplicate
        // number.
        extra["gun"] = 7;
        root["guns"]!.AsArray().Add(extra);

        var e = Assert.Throws<ContentException>(() => GunTable.Parse(root.ToJsonString()));

        Assert.Equal("content/guns.json: the table: field guns must hold 7 guns (0 to 6), holds 8", e.Message);
    }

    [Theory]
    [InlineData("guns/2/weapon/rangeMaters", "90", "guns[2].weapon.rangeMaters")]
    [InlineData("guns/2/weapon/magazineSize", "\"thirty\"", "guns[2].weapon.magazineSize")]
    public void MistypedField_IsRefusedWithWhereItStands(string path, string json, string where)
    {
        var root = ShippedJson();
        Replace(root, path, json);

        var e = Assert.Throws<ContentException>(() => GunTable.Parse(root.ToJsonString()));

        // A misspelt name or a value of the wrong type is reported by its JSON path, as in
        // guns[2].weapon.rangeMaters, instead of by gun number and field.
        Assert.StartsWith("content/guns.json: not a valid table at ", e.Message);
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void MissingFile_IsNamed()
    {
        // The random directory name makes sure the path does not exist. The failure must surface
        // as a ContentException, not as a bare file error.
        var e = Assert.Throws<ContentException>(() => GunTable.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "guns.json")));

        Assert.StartsWith("content/guns.json: cannot be read", e.Message);
    }

    [Theory]
    [InlineData(0, -1, "Gun0")]
    [InlineData(3, -1, "Gun3")]
    [InlineData(12, -1, "Gun12")]
    [InlineData(3, 2, "Gun3gunSkin2")]
    [InlineData(6, 0, "Gun6gunSkin0")]
    [InlineData(10, 4, "Gun10gunSkin4")]
    public void OwnershipKeys_AreGunNumberAndSkinNumberInPlainDecimal(int gun, int skin, string key)
    {
        // A skin of -1 in the data asks for the key of the gun itself; 0 is a real skin and gets a
        // skin key.
        Assert.Equal(key, skin < 0 ? Progress.GunKey(gun) : Progress.SkinKey(gun, skin));
    }

    /// <summary>
    /// Comments are skipped because JsonNode.Parse rejects them by default. Each call parses anew,
    /// so callers may edit the result freely.
    /// </summary>
    internal static JsonNode ShippedJson() =>
        JsonNode.Parse(File.ReadAllText(ShippedPath), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;

    /// <summary>
    /// Walks to the parent of the last step and sets, adds or removes the value there. For
    /// guns/2/skins/2 with null it stops at the skins array of gun 2 and removes index 2. Only the
    /// last step may be absent, which is how an unknown field such as rangeMaters gets added.
    /// </summary>
    static void Replace(JsonNode root, string path, string? json)
    {
        var steps = path.Split('/');
        var node = root;
        for (int i = 0; i < steps.Length - 1; i++) node = At(node, steps[i]);
        string last = steps[^1];
        // The text "null" also parses to a null node, so it removes the value as a missing json
        // does; a JSON null cannot be written this way.
        var value = json == null ? null : JsonNode.Parse(json);
        if (node is JsonArray array)
        {
            // RemoveAt shifts later entries down, so the array gets shorter and no hole is left.
            int k = int.Parse(last);
            if (value == null) array.RemoveAt(k); else array[k] = value;
        }
        else
        {
            var obj = node.AsObject();
            if (value == null) obj.Remove(last); else obj[last] = value;
        }
    }

    /// <summary>
    /// Digits index an array and anything else names a property. A missing property throws here, so
    /// a mistyped path in the test data fails with its own message instead of looking like a
    /// refused table.
    /// </summary>
    static JsonNode At(JsonNode node, string step) =>
        (node is JsonArray a ? a[int.Parse(step)] : node[step]) ?? throw new ArgumentException($"no {step} in the table");
}
