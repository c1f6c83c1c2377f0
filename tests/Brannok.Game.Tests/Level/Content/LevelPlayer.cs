using Brannok.Engine;
using Brannok.Engine.Content;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Level;

namespace Brannok.Game.Tests.Level.Content;

/// <summary>
/// Loads a packed level into a runtime on the virtual clock and plays it as the level screen would:
/// answers each "ButtonsShow" with a choice, and after a fail popup continues with "RestartStage".
/// </summary>
internal sealed class LevelPlayer : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly Queue<string> _toSend = new();
    private int _framesUntilSend;

    public LevelPlayer(int level)
    {
        LevelContentTypes.RegisterAll();
        _runtime.Logger.LineWritten += line =>
        {
            if (line.Level >= LogLevel.Warning)
            {
                Problems.Add(line.Message);
            }
        };
        GameEvents.For(_runtime).Sent += name =>
        {
            Events.Add(name);
            OnEvent?.Invoke(name);
        };
        Bundle = AssetBundle.Load(PackedLevels.BundlePath(level));
        Scene = _runtime.Scenes.LoadScene("LoadableLevel" + level, LoadSceneMode.Additive);
    }

    public AssetBundle Bundle { get; }

    public Scene Scene { get; }

    public EngineRuntime Runtime => _runtime;

    public List<string> Events { get; } = [];

    public List<string> Problems { get; } = [];

    public Action<string>? OnEvent { get; set; }

    /// <summary>Broadcasts a game event a few frames from now, as a press of the UI would.</summary>
    public void SendSoon(string eventName)
    {
        _toSend.Enqueue(eventName);
        _framesUntilSend = 3;
    }

    public bool RunUntil(Func<bool> done, float seconds = 60f)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return true;
            }

            _runtime.RunFrame();
            if (_toSend.Count > 0 && --_framesUntilSend <= 0)
            {
                using var scope = _runtime.MakeCurrent();
                GameEventMessage.Send(_toSend.Dequeue());
                _framesUntilSend = 3;
            }
        }

        return done();
    }

    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = Scene.RootObjects.FirstOrDefault(r => r.Name == (slash < 0 ? path : path[..slash]));
        return slash < 0 ? root : root?.FindChild(path[(slash + 1)..]);
    }

    public void Dispose() => _runtime.Dispose();
}
