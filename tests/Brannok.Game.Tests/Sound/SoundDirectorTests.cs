/*
 * Launches the game to its lobby with a recording audio device in place of a real one, then checks
 * which clips the game asks for. Scene loads, clicks and bus messages go in through the runtime;
 * one-shot effects come out as an ordered list and loops as the clip now playing on each channel.
 * The test framework builds a new instance for each test, so every test starts with its own world
 * and log.
 */
using Brannok.Engine;
using Brannok.Engine.Audio;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Flow;
using Brannok.Game.Level;
using Brannok.Game.Tests.Support;
using Brannok.Services.Sound;

namespace Brannok.Game.Tests.Sound;

/// <summary>What the game plays as a returning player goes from the lobby into a level.</summary>
public sealed class SoundDirectorTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly ClipLog _played = new();

    public SoundDirectorTests()
    {
        _world.SetPref("lastOpenedLevel", 3);
        _world.SetPref("softCurrencyCount", 100);
        // The device has to be in place before the launch, or the lobby's music would start
        // unrecorded.
        AudioPlayer.For(_world.Runtime).UseDevice(_played);
        _world.LaunchToLobby();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_lobby_plays_its_music_and_a_level_its_own_ambience_instead()
    {
        Assert.Equal(SoundClips.LobbyMusic, _played.Loops[AudioLoop.Music]);
        Assert.False(_played.Loops.ContainsKey(AudioLoop.Ambience));

        _world.Runtime.Scenes.Register("LoadableLevel42", _ => new GameObject("LevelPayload").AddComponent<LevelAmbience>().Kind = "snow");
        // The additive load leaves the lobby scene loaded, so the music has to stop because the
        // level's ambience takes over, not because its scene went away.
        _world.Runtime.Scenes.LoadScene("LoadableLevel42", LoadSceneMode.Additive);
        _world.Runtime.RunFrame();

        Assert.False(_played.Loops.ContainsKey(AudioLoop.Music));
        Assert.Equal(SoundClips.Ambience("snow"), _played.Loops[AudioLoop.Ambience]);
    }

    [Fact]
    public void Taps_choices_wins_and_popups_each_have_their_sound()
    {
        // Opening the options gives the first two expected sounds, the tap and the whoosh; the
        // three messages sent below give the other three, in sending order.
        var gear = _world.InRuntime(() => GameObject.Find("OptionsButton")!.GetComponent<Button>()!);
        Assert.True(EventSystem.For(_world.Runtime).InjectClick(gear));
        _world.Runtime.RunFrames(3);
        _world.InRuntime(() =>
        {
            MainMessageBus.OnCorectBtClick.Send();
            MainMessageBus.OnWrongBtClick.Send();
            MainMessageBus.OnLevelCompleted.Send();
        });

        // The win's coins tick after these.
        Assert.Equal([SoundClips.Tap, SoundClips.Whoosh, SoundClips.Right, SoundClips.Wrong, SoundClips.Win], _played.Effects.Take(5));
    }

    [Fact]
    public void Coins_coming_in_tick_while_the_counter_rolls_and_coins_spent_are_silent()
    {
        // Sets a known balance of 100, so the next message is a gain of 50 and the last one a loss
        // of 100.
        _world.InRuntime(() => MainMessageBus.OnCurrencyCountChanged.Send(100));
        _world.InRuntime(() => MainMessageBus.OnCurrencyCountChanged.Send(150));
        _world.Runtime.RunFrames(20);
        var ticks = _played.Effects.Count(e => e == SoundClips.Coin);
        _world.InRuntime(() => MainMessageBus.OnCurrencyCountChanged.Send(50));
        _world.Runtime.RunFrames(20);

        // A gain of 50 ticks 5 to 15 times, so not once per coin. The count was taken before the
        // spending and must be unchanged after it.
        Assert.InRange(ticks, 5, 15);
        Assert.Equal(ticks, _played.Effects.Count(e => e == SoundClips.Coin));
    }

    /// <summary>Records clip names, as the files' base names.</summary>
    private sealed class ClipLog : IAudioDevice
    {
        public List<string> Effects { get; } = [];

        public Dictionary<AudioLoop, string> Loops { get; } = [];

        public void PlayOnce(string file, float volume) => Effects.Add(Path.GetFileNameWithoutExtension(file));

        /// <summary>
        /// Starting a loop replaces the clip on that channel, and stopping removes the key, so a
        /// missing key means the channel is silent.
        /// </summary>
        public void StartLoop(AudioLoop channel, string file, float volume) => Loops[channel] = Path.GetFileNameWithoutExtension(file);

        public void StopLoop(AudioLoop channel) => Loops.Remove(channel);

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }
}
