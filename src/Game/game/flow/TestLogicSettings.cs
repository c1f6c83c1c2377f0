namespace Brannok.Game.Flow;

/// <summary>The developer switches of <see cref="TestLogic"/> as a build or the settings file sets them.</summary>
public sealed record TestLogicSettings
{
    public bool InTestMode { get; init; }

    public bool UnlockAllLevels { get; init; }

    public bool AdTest { get; init; }

    public bool LocalLoad { get; init; }

    public bool NotUseBundles { get; init; }

    public bool MoneyCheat { get; init; }

    public void ApplyTo(TestLogic testLogic)
    {
        ArgumentNullException.ThrowIfNull(testLogic);
        testLogic.InTestMode = InTestMode;
        testLogic.UnlockAllLevels = UnlockAllLevels;
        testLogic.AdTest = AdTest;
        testLogic.LocalLoad = LocalLoad;
        testLogic.NotUseBundles = NotUseBundles;
        testLogic.MoneyCheat = MoneyCheat;
    }
}
