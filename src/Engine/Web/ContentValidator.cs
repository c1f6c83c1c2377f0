namespace Brannok.Engine.Web;

/// <summary>
/// What a server says identifies the content it sent (its entity tag, its modification time), so a later
/// request can ask whether that content is still current instead of trusting a copy for ever.
/// </summary>
internal sealed record ContentValidator(string? EntityTag, DateTimeOffset? LastModified)
{
    public bool IsEmpty => EntityTag == null && LastModified == null;

    /// <summary>Two lines: the entity tag and the modification time (round-trip form); either may be empty.</summary>
    public string Serialize() => $"{EntityTag}\n{LastModified?.ToString("O", System.Globalization.CultureInfo.InvariantCulture)}";

    public static ContentValidator? Parse(string text)
    {
        var lines = text.Split('\n');
        if (lines.Length != 2)
        {
            return null;
        }

        var tag = lines[0].Length > 0 ? lines[0] : null;
        DateTimeOffset? modified = DateTimeOffset.TryParse(lines[1], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var time) ? time : null;
        var validator = new ContentValidator(tag, modified);
        return validator.IsEmpty ? null : validator;
    }
}
