/*
 * Compares the catalogue in items.json with the scene data packed in the wardrobe and level
 * bundles, without running a scene. Catalogue supplies the item ids, the wardrobe test looks for
 * an icon and a room child per item, and MissingSkins does the same for a character's body parts.
 * Missing names are collected and asserted empty, so a failure lists what is lacking, while extra
 * art passes.
 */
using Brannok.Economy.Appearance;
using Brannok.Economy.Catalogue;
using Brannok.Engine.Content;
using Brannok.Engine.Rendering;
using Brannok.Game.Tests.Level.Content;

namespace Brannok.Game.Tests.Economy.Items;

/// <summary>The shipped catalogue and its art: every item drawn as an icon, worn by every level's Brannok and the wardrobe's, or placed in the room.</summary>
public sealed class ItemArtTests
{
    /// <summary>
    /// Read once and shared by the tests. Any skipped entry fails the assertion, and Lazy keeps
    /// that exception, so each test that needs the catalogue then fails with it.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Brannok.Economy.MarketItem>> s_catalogue = new(() =>
    {
        var errors = new List<string>();
        var items = CatalogueReader.Read(File.ReadAllText(ContentFiles.Find(Path.Combine("market", "items.json"))!), errors.Add);
        Assert.Empty(errors);
        return items;
    });

    private static IReadOnlyList<Brannok.Economy.MarketItem> Catalogue => s_catalogue.Value;

    [Fact]
    public void The_catalogue_has_a_default_and_a_choice_in_every_group_from_cheap_to_a_long_save()
    {
        foreach (var group in ItemGroups.All)
        {
            var items = Catalogue.Where(i => i.groupID == group).ToList();
            // A price of -1 marks the group's default item, and there must be exactly one. With
            // the choices required below, a group needs at least four or five items in total.
            Assert.Single(items, i => i.price == -1);
            Assert.True(items.Count(i => i.price != -1) >= (ItemGroups.IsItemGroupSking(group) ? 3 : 4), group);
        }

        Assert.Contains(Catalogue, i => i.price == 0);
        Assert.True(Catalogue.Where(i => i.price > 0).Min(i => i.price) <= 150);
        Assert.True(Catalogue.Max(i => i.price) >= 1000);
        Assert.True(Catalogue.Count(i => i.rewardID > 0) >= 3);
    }

    [Fact]
    public void Every_item_has_an_icon_and_its_worn_or_placed_look_in_the_wardrobe()
    {
        var scene = Wardrobe();
        var icons = Root(scene, "ItemSpritesIcons").Children.Select(c => c.Name).ToHashSet();
        var hero = Root(scene, "Character");
        var room = Root(scene, "Room");

        // Except leaves the expected names that the scene lacks. The icon name joins group and id,
        // as in skinHead_1.
        Assert.Empty(Catalogue.Select(i => i.groupID + "_" + i.id).Except(icons));
        Assert.Empty(MissingSkins(hero));
        foreach (var slot in RoomSlot.All)
        {
            var children = room.Children.Single(c => c.Name == slot.Container).Children.Select(c => c.Name).ToHashSet();
            Assert.Empty(Catalogue.Where(i => i.groupID == slot.Group).Select(i => slot.ChildName(i.id)).Except(children));
        }
    }

    [Fact]
    public void Brannok_can_wear_every_skin_in_every_level()
    {
        foreach (var level in PackedLevels.Levels)
        {
            var bundle = AssetBundle.Load(File.ReadAllBytes(PackedLevels.BundlePath(level)), "level" + level);
            try
            {
                var hero = Find(bundle.GetSceneData("LoadableLevel" + level).Objects, "Character");
                Assert.NotNull(hero);
                // MissingSkins is an iterator, and Assert.Empty runs it here, while the bundle is
                // still loaded. The finally block unloads the bundle even when a level fails.
                Assert.Empty(MissingSkins(hero));
            }
            finally
            {
                bundle.Unload();
            }
        }
    }

    /// <summary>"Category: label" of every skin label a body part lacks, in its sprite library or as a child to show.</summary>
    private static IEnumerable<string> MissingSkins(ObjectData hero)
    {
        var library = hero.Components.Single(c => c.Type == "SpriteLibrary").Fields.Single(f => f.Key == "Categories").Value;
        foreach (var part in BodyPart.All)
        {
            // Looks through the hero and all its descendants. Exactly one resolver may carry the
            // category, otherwise it would be unclear whose children to check.
            var resolvers = All(hero).Where(o => o.Components.Any(c => c.Type == "SpriteResolver" && c.Fields.Any(f => f.Key == "Category" && f.Value.GetString() == part.Category))).ToList();
            Assert.Single(resolvers);
            var labels = library.GetProperty(part.Category).EnumerateArray().Select(l => l.GetString()).ToHashSet();
            var children = resolvers[0].Children.Select(c => c.Name).ToHashSet();
            foreach (var item in Catalogue.Where(i => i.groupID == part.Group))
            {
                var label = part.Label(item.id);
                // A label needs both: the library entry and the child object that is switched on
                // to show it. Lacking either one reports it.
                if (!labels.Contains(label) || !children.Contains(label))
                {
                    yield return part.Category + ": " + label;
                }
            }
        }
    }

    private static SceneData Wardrobe()
    {
        var bundle = AssetBundle.Load(File.ReadAllBytes(Path.Combine(PackedLevels.Directory, Brannok.Economy.Art.Wardrobe.BundleFile)), "wardrobe");
        var scene = bundle.GetSceneData(Brannok.Economy.Art.Wardrobe.SceneName);
        // Callers use the returned scene after this, so the scene data must not depend on the
        // bundle staying loaded.
        bundle.Unload();
        return scene;
    }

    /// <summary>
    /// Looks at top-level objects only and throws unless exactly one has the name. Find below
    /// searches every depth and gives null when there is none, so a level may nest its character.
    /// </summary>
    private static ObjectData Root(SceneData scene, string name) => scene.Objects.Single(o => o.Name == name);

    private static ObjectData? Find(IEnumerable<ObjectData> objects, string name)
        => objects.SelectMany(All).FirstOrDefault(o => o.Name == name);

    /// <summary>
    /// Depth first with the parent before its children, which decides the match Find returns when a
    /// name occurs twice.
    /// </summary>
    private static IEnumerable<ObjectData> All(ObjectData root) => [root, .. root.Children.SelectMany(All)];
}
