/*
 * Follows scene loading to decide what the level camera looks at. A loaded level scene resets the
 * position and starts a delayed search for the hero, whose transform becomes the FollowCamera's
 * target; unloading the scene clears it again.
 */
using System.Collections;
using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Game.Flow;

namespace Brannok.Game.Presentation;

/// <summary>
/// Puts the level camera at its start place when a level scene has loaded and, once the scene has settled
/// (2 s of real time), hands the hero to the <see cref="FollowCamera"/> on the same object.
/// </summary>
public sealed class CameraPlayerCatcher : Component
{
    public const string HERO_OBJECT_NAME = "Character";
    /// <summary>
    /// Used only in the error message; the search goes by HERO_OBJECT_NAME.
    /// </summary>
    public const string HERO_NAME = "Brannok";

    public static readonly Vector2 START_POSITION = new(-3f, 0f);

    private const float CatchDelay = 2f;

    public FollowCamera? followCamera { get; private set; }

    protected override void Start() => followCamera = GetComponent<FollowCamera>();

    protected override void OnEnable()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDisable()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!scene.Name.Contains(SceneNames.LoadableLevelPrefix, StringComparison.Ordinal))
        {
            return;
        }

        Transform.Position = START_POSITION;
        StartRoutine(CatchHero());
    }

    private IEnumerator CatchHero()
    {
        // Real time keeps the wait at two seconds even when the game's time scale is changed or
        // zero.
        yield return new WaitForSecondsRealtime(CatchDelay);
        var hero = GameObject.Find(HERO_OBJECT_NAME);
        if (hero == null)
        {
            Log.Error("CameraPlayerCatcher: Cannot find \"" + HERO_NAME + "\" object");
            yield break;
        }

        (followCamera ??= GetComponent<FollowCamera>())?.target = hero.Transform;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        // With a null target FollowCamera skips its step, so the camera stands still between
        // levels. The lookup is repeated here in case Start has not yet filled the field.
        if (scene.Name.Contains(SceneNames.LoadableLevelPrefix, StringComparison.Ordinal) && (followCamera ??= GetComponent<FollowCamera>()) is { } camera)
        {
            camera.target = null;
        }
    }
}
