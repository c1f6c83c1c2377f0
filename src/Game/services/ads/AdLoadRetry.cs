using System.Collections;
using Brannok.Engine;

namespace Brannok.Services.Ads;

/// <summary>
/// Keeps a placement's unit loading: after each consecutive failure the next load waits 2, 4, 8, 16 s
/// and so on (real time, on the placement's own object); a load that succeeds starts the count over.
/// </summary>
internal sealed class AdLoadRetry(Component owner, AdUnit unit)
{
    // 2^60 s is beyond any run; a larger exponent would only overflow the wait.
    private const int MaxExponent = 60;

    /// <summary>Consecutive load failures.</summary>
    public int RetryAttempt { get; private set; }

    private static float DelaySeconds(int retryAttempt) => (float)Math.Pow(2, Math.Clamp(retryAttempt, 0, MaxExponent));

    public void Load() => unit.Load();

    public void OnLoaded() => RetryAttempt = 0;

    public void OnLoadFailed()
    {
        RetryAttempt++;
        if (owner.IsActiveAndEnabled)
        {
            owner.StartRoutine(LoadAfter(DelaySeconds(RetryAttempt)));
        }
    }

    private IEnumerator LoadAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Load();
    }
}
