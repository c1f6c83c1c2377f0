namespace Brannok.Core.Localisation;

/// <summary>
/// The ini-style text of a strings file: sections of key = value entries. Section and key names ignore
/// letter case; the unnamed section (the empty name) always exists and holds the entries before any header.
/// </summary>
public sealed class IniReader
{
    // Ordinal: a culture's collation (which also ignores some characters) takes milliseconds to set up at start.
    private static readonly StringComparer NameComparer = StringComparer.OrdinalIgnoreCase;

    public IniReader(string txt)
    {
        ini = new Dictionary<string, Dictionary<string, string>>(NameComparer) { [""] = new(NameComparer) };
        var section = ini[""];
        foreach (var piece in (txt ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var line = piece.Trim();
            if (line.Length == 0 || line[0] == ';' || line[0] == '#')
            {
                continue;
            }

            if (line.Length >= 2 && line[0] == '[' && line[^1] == ']')
            {
                var name = line[1..line.LastIndexOf(']')];
                section = new Dictionary<string, string>(NameComparer);
                ini[name] = section;
                continue;
            }

            var equals = line.IndexOf('=');
            if (equals < 0)
            {
                section[line] = "";
            }
            else
            {
                section[line[..equals].Trim()] = line[(equals + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
            }
        }
    }

    /// <summary>Section name to its entries.</summary>
    public Dictionary<string, Dictionary<string, string>> ini { get; }

    public string GetValue(string key) => GetValue(key, "", "");

    public string GetValue(string key, string section) => GetValue(key, section, "");

    /// <summary>The value of <paramref name="key"/> in <paramref name="section"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetValue(string key, string section, string defaultValue)
        => key != null && ini.TryGetValue(section ?? "", out var entries) && entries.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>True when the section holds the key (an entry with an empty value counts).</summary>
    public bool HasKey(string key, string section = "") => key != null && ini.TryGetValue(section, out var entries) && entries.ContainsKey(key);

    public string[] GetKeys(string section) => ini.TryGetValue(section ?? "", out var entries) ? [.. entries.Keys] : [];

    /// <summary>The names of all sections but the unnamed one.</summary>
    public string[] GetSections() => [.. ini.Keys.Where(name => name.Length != 0)];
}
