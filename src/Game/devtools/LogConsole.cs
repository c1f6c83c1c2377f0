using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Input;
using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Text;
using Brannok.Engine.UI;

namespace Brannok.DevTools;

/// <summary>
/// The in-game log console: drawing <see cref="numOfCircleToShow"/> circles with the pointer held down
/// opens a panel over everything with the most recent log lines; its close button hides it again.
/// Put it on a root object: it is its own canvas, drawn on the overlay layer.
/// </summary>
public sealed class LogConsole : Component
{
    public const int DefaultCirclesToShow = 8;
    public const int VisibleLines = 26;

    private static readonly Color s_infoColor = Color.FromHex("#E8E6F0");
    private static readonly Color s_warningColor = Color.FromHex("#FFD166");
    private static readonly Color s_errorColor = Color.FromHex("#FF7A7A");

    private readonly CircleGesture _gesture = new();
    private GameObject? _panel;
    private UIText[] _lines = [];
    private volatile bool _linesChanged;

    /// <summary>Circles in one stroke that open the console.</summary>
    public int numOfCircleToShow { get; set; } = DefaultCirclesToShow;

    public bool IsShown => _panel is { ActiveSelf: true };

    /// <summary>The lines on screen, oldest first (empty while hidden).</summary>
    public IEnumerable<string> ShownLines => IsShown ? _lines.Where(l => l.Text.Length > 0).Select(l => l.Text) : [];

    public void Show()
    {
        _panel ??= BuildPanel();
        _panel.SetActive(true);
        RefreshLines();
    }

    public void Hide() => _panel?.SetActive(false);

    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortingLayer = SortingLayers.Overlay;
    }

    protected override void OnEnable() => Runtime.Logger.LineWritten += OnLineWritten;

    protected override void OnDisable() => Runtime.Logger.LineWritten -= OnLineWritten;

    protected override void Update()
    {
        var pointer = Pointer.For(Runtime);
        if (pointer.WentDown)
        {
            _gesture.Press(pointer.Position);
        }
        else if (pointer.IsHeld && _gesture.Move(pointer.Position) && _gesture.Circles >= numOfCircleToShow && !IsShown)
        {
            Show();
        }

        if (pointer.WentUp)
        {
            _gesture.Release();
        }

        if (_linesChanged && IsShown)
        {
            RefreshLines();
        }
    }

    // Lines may be written on any thread; the panel is refreshed on the main thread in Update.
    private void OnLineWritten(LogLine line) => _linesChanged = true;

    private void RefreshLines()
    {
        _linesChanged = false;
        var recent = Runtime.Logger.RecentLines();
        var first = Math.Max(0, recent.Count - _lines.Length);
        for (var i = 0; i < _lines.Length; i++)
        {
            var index = first + i;
            var text = _lines[i];
            if (index < recent.Count)
            {
                var line = recent[index];
                text.Text = FitToWidth(line.Format(), text);
                text.Color = line.Level switch
                {
                    LogLevel.Error => s_errorColor,
                    LogLevel.Warning => s_warningColor,
                    _ => s_infoColor,
                };
            }
            else
            {
                text.Text = "";
            }
        }
    }

    /// <summary>A line too long for its row is cut with an ellipsis instead of running past the screen's edge.</summary>
    private static string FitToWidth(string line, UIText row)
    {
        var metrics = row.Font.Metrics;
        var width = row.RectTransform.SizeDelta.X;
        if (metrics.MeasureWidth(line, row.FontSize) <= width)
        {
            return line;
        }

        var length = line.Length;
        while (length > 0 && metrics.MeasureWidth(line.AsSpan(0, length), row.FontSize) + metrics.Advance('…', row.FontSize) > width)
        {
            length--;
        }

        return string.Concat(line.AsSpan(0, length), "…");
    }

    private GameObject BuildPanel()
    {
        var backdrop = UIFactory.CreatePanel(Transform, "ConsolePanel", new Color(0.05f, 0.04f, 0.1f, 0.92f));
        backdrop.RectTransform.Stretch();
        var title = UIFactory.CreateText(backdrop.Transform, "Title", "Log", 52f, Color.White, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 90f), new Vector2(0f, -80f));

        const float lineHeight = 58f;
        var lines = new UIText[VisibleLines];
        for (var i = 0; i < lines.Length; i++)
        {
            var line = UIFactory.CreateText(backdrop.Transform, $"Line{i}", "", 30f, s_infoColor);
            line.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1020f, lineHeight), new Vector2(0f, -170f - (i * lineHeight)));
            line.HorizontalAlignment = HorizontalAlignment.Left;
            line.WordWrap = false;
            lines[i] = line;
        }

        _lines = lines;
        var close = UIFactory.CreateButton(backdrop.Transform, "CloseButton", "Close", ButtonStyle.Blue);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(420f, 150f), new Vector2(0f, 120f));
        close.OnClick.AddListener(Hide);
        return backdrop.GameObject;
    }
}
