/*
 * Checks that equipped items change what is visible on a character and in the room. Rig and the
 * room test build small object trees in which each possible look is a child named by its label,
 * and the handlers under test switch those children on and off. Tests send purchase, equip and
 * inventory messages over the bus, then Shown and Active read back the names of the active
 * children.
 */
using Brannok.Economy.Appearance;
using Brannok.Engine;
using Brannok.Engine.Animation;
using Brannok.Game.Bus;

namespace Brannok.Game.Tests.Economy.Items;

public sealed class AppearanceTests
{
    /// <summary>
    /// Item ids per group that the rig has children for; a test can only dress it in these. The
    /// first id of each group is the look Rig starts with.
    /// </summary>
    private static readonly Dictionary<string, int[]> PartIds = new()
    {
        ["skinHead"] = [1, 2, 3],
        ["skinBody"] = [11, 12],
        ["skinLegs"] = [21],
    };

    [Fact]
    public void A_body_item_dresses_torso_arms_forearms_legs_and_shins_and_leaves_the_feet()
    {
        using var world = new MarketWorld();
        var hero = world.InRuntime(() => Rig().AddComponent<CharacterVisualHandler>());
        Assert.Equal(["skinHead_1", "skinBody_11", "skinLegs_21"], Shown(world, hero, "Head", "Torso", "LeftFoot"));

        world.InRuntime(() =>
        {
            MainMessageBus.OnItemPurchased.Send(12);
            MainMessageBus.OnItemEquipped.Send(12);
            MainMessageBus.OnInventoryUpdated.Send();
        });

        // The leg and shin parts belong to the body item. Only the feet take the skinLegs group,
        // so they must keep 21 when body item 12 is put on.
        string[] body = ["Torso", "LeftArm", "RightArm", "LeftForearm", "RightForearm", "LeftLeg", "RightLeg", "LeftShin", "RightShin"];
        Assert.All(Shown(world, hero, body), label => Assert.Equal("skinBody_12", label));
        Assert.Equal(["skinHead_1", "skinLegs_21", "skinLegs_21"], Shown(world, hero, "Head", "LeftFoot", "RightFoot"));
        Assert.Equal(12, hero._bodySkinId);
    }

    [Fact]
    public void A_character_dressed_with_fixed_ids_ignores_the_equipped_items()
    {
        using var world = new MarketWorld();
        var dummy = world.InRuntime(() =>
        {
            var helper = Rig().AddComponent<SpriteHelper>();
            // Head 3 and body 12 differ from the 1 and 11 that an undressed rig shows, so the
            // check fails if Apply does nothing or uses the default items.
            helper.headInd = 3;
            helper.bodyInd = 12;
            helper.footInd = 21;
            return helper;
        });
        world.Frames();

        world.InRuntime(dummy.Apply);

        Assert.Equal(["skinHead_3", "skinBody_12", "skinBody_12", "skinLegs_21"], Shown(world, dummy, "Head", "Torso", "RightShin", "RightFoot"));
    }

    [Fact]
    public void The_room_shows_exactly_the_equipped_child_of_each_slot_and_none_where_it_has_no_child()
    {
        using var world = new MarketWorld();
        var room = world.InRuntime(() =>
        {
            var root = new GameObject("Room");
            foreach (var (container, names) in new[] { ("walls", "roomWall_31,roomWall_32"), ("pictures", "roomWindow_51,roomWindow_52"), ("floors", "roomFloor_41") })
            {
                var slot = new GameObject(container, root.Transform);
                foreach (var name in names.Split(','))
                {
                    new GameObject(name, slot.Transform);
                }
            }

            return root.AddComponent<RoomVisual>();
        });
        world.Frames();

        // Before any purchase the first wall and window are shown, so default items count as
        // equipped without a message.
        Assert.Equal(["roomWall_31", "roomWindow_51"], Active(world, room));

        // Both slots change before the single inventory message, so one update has to refresh them
        // together. The result is listed in slot order, walls first, although the window was
        // bought first.
        world.InRuntime(() =>
        {
            MainMessageBus.OnItemPurchased.Send(52);
            MainMessageBus.OnItemEquipped.Send(52);
            MainMessageBus.OnItemPurchased.Send(32);
            MainMessageBus.OnItemEquipped.Send(32);
            MainMessageBus.OnInventoryUpdated.Send();
        });

        // The catalogue has no floor item, so the floor slot shows none of its children.
        Assert.Equal(["roomWall_32", "roomWindow_52"], Active(world, room));
        // An id of 0 means no item for the slot, so roomFloor_41 stays hidden although the child
        // exists.
        Assert.Equal(0, room._floorSkinId);
    }

    private static string[] Active(MarketWorld world, RoomVisual room)
        => world.InRuntime(() => room.Transform.Children.SelectMany(s => s.Children).Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToArray());

    /// <summary>
    /// Also checks the rig's state: Single throws unless exactly one resolver has the category and
    /// exactly one of its children is active. Names come back in the order the categories were
    /// asked for.
    /// </summary>
    private static string[] Shown(MarketWorld world, Component character, params string[] categories)
        => world.InRuntime(() => categories
            .Select(c => character.GetComponentsInChildren<SpriteResolver>(includeInactive: true).Single(r => r.GetCategory() == c))
            .Select(r => r.Transform.Children.Single(child => child.GameObject.ActiveSelf).GameObject.Name)
            .ToArray());

    /// <summary>A character of twelve body parts, each with one child per label of its group and the library listing them.</summary>
    private static GameObject Rig()
    {
        var root = new GameObject("Character");
        var library = root.AddComponent<SpriteLibrary>();
        foreach (var part in BodyPart.All)
        {
            var labels = PartIds[part.Group].Select(part.Label).ToArray();
            library.Categories[part.Category] = labels;
            var holder = new GameObject(part.Category, root.Transform);
            foreach (var label in labels)
            {
                new GameObject(label, holder.Transform);
            }

            // Comes after the library entry and the children, because the chosen label has to be
            // listed and have a child to show.
            holder.AddComponent<SpriteResolver>().SetCategoryAndLabel(part.Category, labels[0]);
        }

        return root;
    }
}
