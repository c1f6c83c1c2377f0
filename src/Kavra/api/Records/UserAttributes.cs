namespace Kavra.Api.Records;

/// <summary>
/// The typed cache of four integer user attributes. Setting one through its property also sends it as
/// "kit/attr.set"; <see cref="Update"/> takes server values without sending anything.
/// </summary>
public class UserAttributes
{
    public const string CURRENT_LEVEL = "currentLevel";
    public const string FACEBOOK_BLOB = "facebookBlob";
    public const string REG_TS = "regTS";
    public const string TRUE_LEVEL = "trueLevel";

    private readonly KavraApi mKavraApi;
    private int mCurrentLevel;
    private int mFacebookBlob;
    private int mRegTS;
    private int mTrueLevel;

    public UserAttributes(KavraApi api)
    {
        mKavraApi = api ?? throw new ArgumentNullException(nameof(api));
    }

    public int currentLevel
    {
        get => mCurrentLevel;
        set => SetCurrentLevel(value, true);
    }

    public int facebookBlob
    {
        get => mFacebookBlob;
        set => SetFacebookBlob(value, true);
    }

    public int regTS
    {
        get => mRegTS;
        set => SetRegTS(value, true);
    }

    public int trueLevel
    {
        get => mTrueLevel;
        set => SetTrueLevel(value, true);
    }

    public void SetCurrentLevel(int val, bool send) => Send(CURRENT_LEVEL, mCurrentLevel = val, send);

    public void SetFacebookBlob(int val, bool send) => Send(FACEBOOK_BLOB, mFacebookBlob = val, send);

    public void SetRegTS(int val, bool send) => Send(REG_TS, mRegTS = val, send);

    public void SetTrueLevel(int val, bool send) => Send(TRUE_LEVEL, mTrueLevel = val, send);

    /// <summary>
    /// Applies server values in list order; other keys are ignored. A value of one of the four keys that is
    /// not an integer stops the update there (what was applied before it stays) with <see cref="InvalidCastException"/>.
    /// </summary>
    public void Update(List<UserAttribute>? data)
    {
        if (data == null)
        {
            return;
        }

        foreach (var attribute in data)
        {
            switch (attribute.key)
            {
                case CURRENT_LEVEL:
                    mCurrentLevel = IntegerOf(attribute);
                    break;
                case FACEBOOK_BLOB:
                    mFacebookBlob = IntegerOf(attribute);
                    break;
                case REG_TS:
                    mRegTS = IntegerOf(attribute);
                    break;
                case TRUE_LEVEL:
                    mTrueLevel = IntegerOf(attribute);
                    break;
            }
        }
    }

    private void Send(string key, int val, bool send)
    {
        // The cache keeps the value whether or not a request can be made.
        if (send)
        {
            mKavraApi.UserAttr.Set(key, val, null);
        }
    }

    private static int IntegerOf(UserAttribute attribute) => attribute.val switch
    {
        null => 0,
        int value => value,
        long value and >= int.MinValue and <= int.MaxValue => (int)value,
        var other => throw new InvalidCastException($"attribute \"{attribute.key}\" holds {other.GetType().Name} {other}, not an integer"),
    };
}
