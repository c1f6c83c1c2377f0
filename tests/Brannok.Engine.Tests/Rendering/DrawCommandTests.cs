/*
 * Guards the comparison that decides whether a draw command is the same as another apart from its
 * placement. One sample of each command kind is taken from All, and reflection walks its writable
 * properties, changing one at a time through Other and expecting the comparison to notice. A
 * property added later is therefore picked up without editing the test, provided Other knows a
 * second value for its type.
 */
using System.Numerics;
using System.Reflection;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Text;

namespace Brannok.Engine.Tests.Rendering;

public class DrawCommandTests
{
    /// <summary>
    /// Built once and shared, so samples from separate All calls hold the same layout instance and
    /// a difference can come only from the property under test.
    /// </summary>
    private static readonly TextLayout Layout = TextLayout.Build("Level 1", Font.Default, 48f, null, new Vector2(400f, 80f),
        HorizontalAlignment.Center, VerticalAlignment.Middle);

    /// <summary>
    /// The bytes hold a PNG header without pixels, which is enough because an image source reads
    /// its size from the header.
    /// </summary>
    private static readonly ImageSource Picture = ImageSource.FromPng(ImageSourceTests.PngHeader(64, 64), "picture");

    private static DrawCommand[] All() =>
    [
        new ShapeCommand
        {
            Transform = Matrix3x2.CreateTranslation(3f, 4f), Sort = new SortKey(1, 2, 3), InWorld = true, Source = "hill",
            Shape = new RectangleShape(new Rect(0f, 0f, 10f, 5f)), Fill = Color.Green, FillBottom = Color.Black,
            Outline = Color.White, OutlineWidth = 2f, Softness = 1f,
        },
        new ImageCommand { Transform = Matrix3x2.Identity, Image = Picture, Rect = new Rect(0f, 0f, 64f, 64f), Tint = Color.Red },
        new TextCommand
        {
            Transform = Matrix3x2.Identity, Layout = Layout, Box = new Rect(0f, 0f, 400f, 80f), Color = Color.White,
            OutlineColor = Color.Black, OutlineWidth = 3f, ShadowColor = Color.Black, ShadowOffset = new Vector2(0f, -4f),
        },
    ];

    public static TheoryData<DrawCommand> Commands => new(All());

    /// <summary>
    /// Every field a command has but its transform tells it from another: a field added to a command and left out of
    /// the comparison would let a layer re-use art that changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_equals_another_apart_from_the_transform_only_when_every_other_field_is_the_same(DrawCommand command)
    {
        // Scale and translation both change here, so the comparison has to ignore the whole matrix
        // and not just the position.
        Assert.True(command.EqualsApartFromTransform(command with { Transform = Matrix3x2.CreateScale(2f) * Matrix3x2.CreateTranslation(50f, -7f) }));
        Assert.False(command.EqualsApartFromTransform(null));

        // Init-only properties count as writable to reflection and are included; computed ones
        // without a setter are left out, since they follow from the others.
        foreach (var property in command.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            if (property.Name == nameof(DrawCommand.Transform))
            {
                continue;
            }
            // An empty "with" clones the record, so SetValue alters the copy and the original
            // keeps its values for the next property.
            var changed = command with { };
            // For example, an OutlineWidth of 2 becomes 3 and a Sequence of 3 becomes 4. A
            // property type that Other does not list throws, which makes the test fail until an
            // arm is added for it.
            property.SetValue(changed, Other(property.PropertyType, property.GetValue(command)));
            Assert.False(command.EqualsApartFromTransform(changed), $"{command.GetType().Name}.{property.Name} changed, yet the commands compare equal");
            // Asked in both directions, because a comparison overridden per command type could be
            // right one way and wrong the other.
            Assert.False(changed.EqualsApartFromTransform(command), $"{command.GetType().Name}.{property.Name} changed, yet the commands compare equal");
        }
    }

    [Fact]
    public void Commands_of_different_kinds_are_never_the_same()
    {
        var commands = All();
        foreach (var first in commands)
        {
            // The filter uses record equality to drop the command itself, leaving the two of other
            // kinds.
            Assert.All(commands.Where(c => c != first), second => Assert.False(first.EqualsApartFromTransform(second)));
        }
    }

    /// <summary>A value of <paramref name="type"/> other than <paramref name="value"/>.</summary>
    private static object Other(Type type, object? value) => type switch
    {
        _ when type == typeof(float) => (float)value! + 1f,
        _ when type == typeof(bool) => !(bool)value!,
        _ when type == typeof(Color) || type == typeof(Color?) => Equals(value, Color.Clear) ? Color.Red : Color.Clear,
        _ when type == typeof(Vector2) => (Vector2)value! + Vector2.One,
        _ when type == typeof(Rect) => ((Rect)value!).Inflate(1f),
        _ when type == typeof(SortKey) => ((SortKey)value!) with { Sequence = ((SortKey)value!).Sequence + 1 },
        _ when type == typeof(object) => new object(),
        _ when type == typeof(Shape) => EllipseShape.Circle(Vector2.Zero, 1f),
        _ when type == typeof(ImageSource) => ImageSource.FromPng(ImageSourceTests.PngHeader(64, 64), "another"),
        _ when type == typeof(TextLayout) => TextLayout.Build("Level 2", Font.Default, 48f, null, new Vector2(400f, 80f),
            HorizontalAlignment.Center, VerticalAlignment.Middle),
        _ => throw new InvalidOperationException($"No other value of {type.Name} to try: add one for the new field"),
    };
}
