using System.Collections;
using System.Globalization;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;

namespace Brannok.Game.Level;

/// <summary>
/// The stage progress bar at the top of a level: the level's number and the next one, one segment per
/// stage (three at most), each filled when its stage was passed; it hides itself 1 s after the last stage.
/// </summary>
public sealed class LevelProgressUi : Component
{
    public const int SEGMENTS = 3;
    private const float HideDelay = 1f;

    public UIText? _currentLevelText { get; set; }

    public UIText? _nextLevelText { get; set; }

    /// <summary>One per possible stage.</summary>
    public List<GameObject> _segmentObjects { get; set; } = [];

    /// <summary>The stage-done images, one per segment.</summary>
    public List<GameObject> _imageObjects { get; set; } = [];

    public int _stagesCount { get; private set; }

    public int _currentStage { get; private set; }

    public void Init(int currentLevel, int stagesCount)
    {
        ResetState();
        _stagesCount = stagesCount;
        _currentStage = 0;
        _currentLevelText?.Text = currentLevel.ToString(CultureInfo.InvariantCulture);
        _nextLevelText?.Text = (currentLevel + 1).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < Math.Min(SEGMENTS, Math.Min(stagesCount, _segmentObjects.Count)); i++)
        {
            _segmentObjects[i].SetActive(true);
        }

        GameObject.SetActive(true);
    }

    public void ResetState()
    {
        _segmentObjects.ForEach(s => s.SetActive(false));
        _imageObjects.ForEach(i => i.SetActive(false));
    }

    public void OnStageComplete()
    {
        if (_currentStage < _imageObjects.Count)
        {
            _imageObjects[_currentStage].SetActive(true);
        }

        _currentStage++;
        if (_currentStage == _stagesCount)
        {
            StartRoutine(CompleteLater());
        }
    }

    public void OnLevelComplete()
    {
        ResetState();
        GameObject.SetActive(false);
    }

    protected override void OnEnable() => MainMessageBus.OnLevelEventEnd.Receive += OnLevelEventEnd;

    protected override void OnDisable() => MainMessageBus.OnLevelEventEnd.Receive -= OnLevelEventEnd;

    private void OnLevelEventEnd(bool isCorrect)
    {
        if (isCorrect)
        {
            OnStageComplete();
        }
    }

    private IEnumerator CompleteLater()
    {
        yield return new WaitForSecondsRealtime(HideDelay);
        OnLevelComplete();
    }
}
