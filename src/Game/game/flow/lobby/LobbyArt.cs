using Brannok.Engine;
using Brannok.Engine.Rendering;

namespace Brannok.Game.Flow;

/// <summary>The lobby's backdrop: Brannok at home in his cosy room, a sunny landscape outside the window.</summary>
internal static class LobbyArt
{
    private const float FloorTop = -330f;

    public static void Draw(Transform parent)
    {
        var art = new VectorArt(parent);
        DrawWall(art);
        DrawWindow(art, -215f, 330f);
        DrawPicture(art, 300f, 430f);
        DrawFloor(art);
        DrawLamp(art, 395f, -180f);
        DrawTable(art, -340f, -250f);
        DrawHero(art, 40f, -410f);
    }

    private static void DrawWall(VectorArt art)
    {
        art.Rect("Wall", 0f, (FloorTop + 960f) / 2f, 1080f, 960f - FloorTop, C("#FBE3C6"), C("#F4C99E"));
        for (var x = -480f; x <= 480f; x += 120f)
        {
            art.Rect("Stripe", x, (FloorTop + 960f) / 2f, 34f, 960f - FloorTop, C("#FFFFFF").WithAlpha(0.22f));
        }

        art.Rect("Skirting", 0f, FloorTop - 6f, 1080f, 34f, C("#E9A877"), C("#D48D5C"));
    }

    private static void DrawFloor(VectorArt art)
    {
        art.Rect("Floor", 0f, (FloorTop - 22f - 960f) / 2f, 1080f, 960f + FloorTop - 22f, C("#CD8A57"), C("#A25F36"));
        for (var y = FloorTop - 110f; y > -960f; y -= 105f)
        {
            art.Line("Plank", C("#8B4F2C").WithAlpha(0.35f), 5f, -540f, y, 540f, y);
        }

        art.Ellipse("RugEdge", 0f, -440f, 860f, 220f, C("#6B4CC4"));
        art.Ellipse("Rug", 0f, -440f, 800f, 180f, C("#9B7FE8"), C("#8263D8"));
        art.Ellipse("RugPattern", 0f, -440f, 520f, 100f, C("#C7B5FA").WithAlpha(0.55f));
    }

    private static void DrawWindow(VectorArt art, float x, float y)
    {
        var frame = art.Rect("WindowFrame", x, y, 440f, 520f, C("#FFF8EE"), C("#F0E2CF"), 26f);
        frame.Shadow = Shadow.Soft;
        art.Rect("Sky", x, y, 380f, 460f, C("#7FCBFF"), C("#D9F2FF"), 12f);
        art.Circle("Sun", x + 100f, y + 140f, 58f, C("#FFE27A"));
        art.Circle("SunGlow", x + 100f, y + 140f, 82f, C("#FFF2B3").WithAlpha(0.35f));
        art.Ellipse("Cloud", x - 90f, y + 150f, 150f, 56f, C("#FFFFFF"));
        art.Ellipse("Cloud", x - 40f, y + 170f, 110f, 66f, C("#FFFFFF"));
        art.Polygon("FarHill", C("#8FD27C"), C("#6DBA5E"), x - 190f, y - 230f, x - 190f, y - 40f, x - 80f, y + 10f, x + 40f, y - 50f, x + 190f, y + 20f, x + 190f, y - 230f);
        art.Polygon("NearHill", C("#5FB35A"), C("#47994A"), x - 190f, y - 230f, x - 190f, y - 120f, x - 30f, y - 70f, x + 110f, y - 130f, x + 190f, y - 110f, x + 190f, y - 230f);
        art.Rect("Trunk", x + 110f, y - 95f, 16f, 60f, C("#8B5A3C"));
        art.Circle("Tree", x + 110f, y - 50f, 46f, C("#3F8F45"));
        art.Rect("BarUpright", x, y, 16f, 460f, C("#FFF8EE"));
        art.Rect("BarAcross", x, y, 380f, 16f, C("#FFF8EE"));
        art.Rect("Sill", x, y - 270f, 500f, 40f, C("#F3E4CF"), C("#DCC7AA"), 12f);
        art.Polygon("CurtainLeft", C("#F07A7A"), C("#C9505C"), x - 250f, y + 285f, x - 150f, y + 285f, x - 175f, y + 40f, x - 150f, y - 250f, x - 260f, y - 250f);
        art.Polygon("CurtainRight", C("#F07A7A"), C("#C9505C"), x + 250f, y + 285f, x + 150f, y + 285f, x + 175f, y + 40f, x + 150f, y - 250f, x + 260f, y - 250f);
        art.Rect("Rod", x, y + 290f, 560f, 18f, C("#A8673F"), null, 9f);
    }

    private static void DrawPicture(VectorArt art, float x, float y)
    {
        var frame = art.Rect("PictureFrame", x, y, 250f, 210f, C("#C07B4C"), C("#9C5F37"), 14f);
        frame.Shadow = Shadow.Soft;
        art.Rect("Canvas", x, y, 206f, 166f, C("#FFE9C7"), C("#FFC9A0"), 6f);
        art.Polygon("Mountain", C("#8E7CE0"), C("#6C5AC8"), x - 103f, y - 83f, x - 30f, y + 30f, x + 10f, y - 10f, x + 50f, y + 50f, x + 103f, y - 83f);
        art.Polygon("Snow", C("#FFFFFF"), null, x + 50f, y + 50f, x + 36f, y + 28f, x + 50f, y + 34f, x + 64f, y + 28f);
        art.Circle("PictureSun", x - 60f, y + 45f, 18f, C("#FFB347"));
    }

    private static void DrawLamp(VectorArt art, float x, float y)
    {
        art.Circle("LampGlow", x, y + 170f, 190f, C("#FFE9A8").WithAlpha(0.28f));
        art.Ellipse("LampBase", x, y - 210f, 150f, 40f, C("#5B4A7A"));
        art.Rect("LampPole", x, y - 30f, 14f, 360f, C("#6E5C90"));
        art.Polygon("LampShade", C("#FFE08A"), C("#FFB84D"), x - 70f, y + 230f, x + 70f, y + 230f, x + 115f, y + 110f, x - 115f, y + 110f);
    }

    private static void DrawTable(VectorArt art, float x, float y)
    {
        art.Ellipse("TableShadow", x, y - 170f, 300f, 40f, C("#000000").WithAlpha(0.12f));
        art.Rect("LegLeft", x - 100f, y - 90f, 22f, 160f, C("#9C5F37"));
        art.Rect("LegRight", x + 100f, y - 90f, 22f, 160f, C("#9C5F37"));
        art.Rect("TableTop", x, y, 290f, 36f, C("#D89462"), C("#B87545"), 14f);
        art.Polygon("Pot", C("#F07A7A"), C("#C9505C"), x - 45f, y + 100f, x + 45f, y + 100f, x + 32f, y + 18f, x - 32f, y + 18f);
        art.Ellipse("Leaf", x - 40f, y + 150f, 60f, 110f, C("#58B45C"));
        art.Ellipse("Leaf", x + 40f, y + 150f, 60f, 110f, C("#4CA552"));
        art.Ellipse("Leaf", x, y + 175f, 60f, 130f, C("#66C46A"));
    }

    /// <summary>Brannok as the levels draw him (same build and colours), facing the player with his arms down.</summary>
    private static void DrawHero(VectorArt art, float x, float feetY)
    {
        // Hero units (origin at the hip, feet at -1.15) to reference pixels.
        const float Scale = 195f;
        float X(float u) => x + (u * Scale);
        float Y(float v) => feetY + ((v + 1.15f) * Scale);
        float S(float units) => units * Scale;
        var line = C("#4A2C1A");
        ShapeRenderer Outlined(ShapeRenderer shape)
        {
            shape.Outline = line;
            shape.OutlineWidth = S(0.03f);
            return shape;
        }

        art.Ellipse("HeroShadow", X(0f), Y(-1.16f), S(1.2f), S(0.22f), C("#3A1F10").WithAlpha(0.19f));
        foreach (var side in new[] { -1f, 1f })
        {
            var shade = side < 0 ? C("#3C4F86") : C("#4A62A0");
            Outlined(art.Rect("Thigh", X(0.13f * side), Y(-0.24f), S(0.26f), S(0.56f), shade, null, S(0.12f)));
            Outlined(art.Rect("Shin", X(0.13f * side), Y(-0.74f), S(0.22f), S(0.56f), shade, null, S(0.1f)));
            Outlined(art.Rect("Shoe", X(0.2f * side), Y(-1.08f), S(0.38f), S(0.2f), side < 0 ? C("#7A4A2E") : C("#8E5836"), null, S(0.1f)));
            Outlined(art.Rect("Sleeve", X(0.45f * side), Y(0.49f), S(0.22f), S(0.42f), C("#FF8A4C"), C("#E0703A"), S(0.11f)));
            Outlined(art.Rect("Forearm", X(0.45f * side), Y(0.18f), S(0.17f), S(0.36f), C("#FAD2AC"), C("#EDB48A"), S(0.085f)));
            Outlined(art.Circle("Hand", X(0.45f * side), Y(0.02f), S(0.1f), C("#FAD2AC")));
        }

        Outlined(art.Rect("Shirt", X(0f), Y(0.36f), S(0.74f), S(0.86f), C("#FF8A4C"), C("#F0713A"), S(0.3f)));
        art.Ellipse("Belly", X(0f), Y(0.24f), S(0.42f), S(0.34f), C("#FFB37E"));
        art.Rect("Strap", X(0f), Y(0.02f), S(0.74f), S(0.1f), C("#7A4A2E"), null, S(0.04f));
        art.Rect("Buckle", X(0f), Y(0.02f), S(0.12f), S(0.1f), C("#FFD35C"), null, S(0.02f));

        const float Head = 0.74f;
        art.Rect("Neck", X(0f), Y(Head + 0.02f), S(0.2f), S(0.16f), C("#EDB48A"), null, S(0.06f));
        Outlined(art.Circle("EarLeft", X(-0.4f), Y(Head + 0.4f), S(0.09f), C("#F5C49A")));
        Outlined(art.Circle("EarRight", X(0.4f), Y(Head + 0.4f), S(0.09f), C("#F5C49A")));
        Outlined(art.Ellipse("Face", X(0f), Y(Head + 0.42f), S(0.82f), S(0.78f), C("#FAD2AC"), C("#F2BD92")));
        float[] hair = [-0.42f, 0.5f, -0.36f, 0.72f, -0.2f, 0.84f, 0.02f, 0.88f, 0.24f, 0.84f, 0.4f, 0.7f, 0.43f, 0.5f, 0.3f, 0.62f, 0.12f, 0.66f, -0.08f, 0.62f, -0.24f, 0.66f, -0.34f, 0.6f];
        for (var i = 0; i < hair.Length; i += 2)
        {
            hair[i] = X(hair[i]);
            hair[i + 1] = Y(Head + hair[i + 1]);
        }

        Outlined(art.Polygon("Hair", C("#8A4B2A"), null, hair));
        art.Circle("Curl", X(0.05f), Y(Head + 0.9f), S(0.07f), C("#8A4B2A"));
        art.Ellipse("CheekLeft", X(-0.24f), Y(Head + 0.3f), S(0.14f), S(0.08f), C("#FF9A8A").WithAlpha(0.5f));
        art.Ellipse("CheekRight", X(0.24f), Y(Head + 0.3f), S(0.14f), S(0.08f), C("#FF9A8A").WithAlpha(0.5f));
        art.Ellipse("EyeLeft", X(-0.15f), Y(Head + 0.44f), S(0.1f), S(0.14f), C("#2B1B12"));
        art.Ellipse("EyeRight", X(0.15f), Y(Head + 0.44f), S(0.1f), S(0.14f), C("#2B1B12"));
        art.Circle("GlintLeft", X(-0.13f), Y(Head + 0.47f), S(0.022f), C("#FFFFFF"));
        art.Circle("GlintRight", X(0.17f), Y(Head + 0.47f), S(0.022f), C("#FFFFFF"));
        art.Line("Smile", line, S(0.035f), X(-0.11f), Y(Head + 0.25f), X(-0.05f), Y(Head + 0.2f), X(0.05f), Y(Head + 0.2f), X(0.11f), Y(Head + 0.25f));
    }

    /// <summary>A cog for the options button, drawn around the parent's centre.</summary>
    public static void DrawGear(Transform parent, Color color, Color hole)
    {
        const int teeth = 8;
        var points = new float[teeth * 8];
        for (var i = 0; i < teeth * 4; i++)
        {
            // Each tooth: two points on the outer radius, two on the root radius.
            var angle = (i - 0.5f) * MathF.Tau / (teeth * 4);
            var radius = i % 4 is 0 or 1 ? 46f : 34f;
            points[2 * i] = radius * MathF.Cos(angle);
            points[(2 * i) + 1] = radius * MathF.Sin(angle);
        }

        var art = new VectorArt(parent);
        art.Polygon("Gear", color, null, points);
        art.Circle("GearHole", 0f, 0f, 15f, hole);
    }

    private static Color C(string hex) => Color.FromHex(hex);
}
