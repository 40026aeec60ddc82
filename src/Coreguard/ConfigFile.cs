using System.Globalization;
using System.Text;
using Coreguard.Engine.Files;
using Coreguard.Engine.Logging;

namespace Coreguard;

/// <summary>
/// The user-editable configuration file as the lines the user wrote: <c>key = value</c>, <c>#</c>
/// starts a comment line. Readers take values from it and note what they could not use; all of it
/// goes into one warning (<see cref="ReportProblems"/>). Writing changes only the lines of the keys
/// set (or appends them) and keeps every other line, comment and blank as it was. A file that is
/// not text at all counts as damaged: every setting takes its default, and the file is moved aside
/// (<see cref="CorruptSuffix"/>) before the game first writes a new one.
/// </summary>
public sealed class ConfigFile
{
    /// <summary>Anything larger is not a hand-edited settings file.</summary>
    public const int MaxBytes = 256 * 1024;

    public const string CorruptSuffix = ".corrupt";

    public const string Header = "# Coreguard settings: one 'key = value' a line; '#' starts a comment. The game changes only the lines of settings changed in the game.";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly List<string> lines = new();
    private readonly List<string> problems = new();
    private readonly HashSet<string> known;
    private string newline = "\n";
    private bool writeWarned;

    private ConfigFile(string folder, string fileName, IEnumerable<string> knownKeys)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        known = new HashSet<string>(knownKeys, StringComparer.Ordinal);
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>The file is there but could not be read as text (or not read at all); every setting is at its default.</summary>
    public bool Damaged { get; private set; }

    /// <summary>Why the file counts as damaged, for the warning.</summary>
    public string DamageReason { get; private set; } = "";

    /// <summary>What the readers could not use, line by line; reported together by <see cref="ReportProblems"/>.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>The lines as they would be written now.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Reads <paramref name="fileName"/> in <paramref name="folder"/>; a missing file is an empty one. Never throws for the file's content.</summary>
    public static ConfigFile Read(string folder, string fileName, IEnumerable<string> knownKeys)
    {
        var file = new ConfigFile(folder, fileName, knownKeys);
        file.Load();
        return file;
    }

    /// <summary>The value of the last line that sets <paramref name="key"/> (later lines win), and its line number.</summary>
    public bool TryGet(string key, out string value, out int lineNumber)
    {
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            if (Split(lines[i], out var k, out var v) && k == key)
            {
                value = v;
                lineNumber = i + 1;
                return true;
            }
        }

        value = "";
        lineNumber = 0;
        return false;
    }

    public bool Has(string key) => TryGet(key, out _, out _);

    /// <summary>Notes a value a reader could not use (it takes its default).</summary>
    public void AddProblem(int lineNumber, string text) =>
        problems.Add(lineNumber > 0 ? $"line {lineNumber.ToString(CultureInfo.InvariantCulture)}: {text}" : text);

    /// <summary>One warning for everything the readers could not use, or nothing when all was well.</summary>
    public void ReportProblems(ILog log)
    {
        if (Damaged)
        {
            log.Warning($"The configuration file {FilePath} {DamageReason}; every setting uses its default. "
                + $"Before the game writes the file again it keeps this one as {FilePath}{CorruptSuffix}.");
            return;
        }

        if (problems.Count > 0)
        {
            log.Warning($"The configuration file {FilePath} has settings that were ignored ({string.Join("; ", problems)}); those use their defaults.");
        }
    }

    /// <summary>
    /// Sets <paramref name="key"/> on its last line (keeping a trailing <c># comment</c> there), or
    /// appends a line for it. Nothing is written until <see cref="Save"/>.
    /// </summary>
    public void Set(string key, string value)
    {
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            if (!Split(lines[i], out var k, out var old) || k != key)
            {
                continue;
            }

            var indent = lines[i][..(lines[i].Length - lines[i].TrimStart().Length)];
            var comment = TrailingComment(old);
            lines[i] = $"{indent}{key} = {value}{(comment.Length > 0 ? " " + comment : "")}";
            return;
        }

        if (lines.Count == 0)
        {
            lines.Add(Header);
        }

        lines.Add($"{key} = {value}");
    }

    /// <summary>
    /// Writes the lines through a temporary file in the same folder (flushed to disk, then renamed
    /// over the file), so a crash leaves either the old file or the new one. A damaged file is
    /// first moved aside. False, with one warning per session, when the folder cannot be written.
    /// </summary>
    public bool Save(ILog log)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            if (Damaged && File.Exists(FilePath))
            {
                File.Move(FilePath, FilePath + CorruptSuffix, overwrite: true);
                log.Info($"The damaged configuration file was kept as {FilePath}{CorruptSuffix}.");
            }

            Damaged = false;
            var text = new StringBuilder();
            foreach (var line in lines)
            {
                text.Append(line).Append(newline);
            }

            SafeFile.WriteAllBytes(FilePath, StrictUtf8.GetBytes(text.ToString()));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!writeWarned)
            {
                writeWarned = true;
                log.Warning($"The configuration file {FilePath} could not be written ({ex.Message}); settings changed now last only until the game closes.");
            }

            return false;
        }
    }

    /// <summary>Splits a setting line into key and value; false for blanks, comments and lines without '='.</summary>
    public static bool Split(string line, out string key, out string value)
    {
        var t = line.Trim();
        key = "";
        value = "";
        if (t.Length == 0 || t[0] == '#')
        {
            return false;
        }

        var eq = t.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            return false;
        }

        key = t[..eq].Trim();
        value = t[(eq + 1)..].Trim();
        return key.Length > 0;
    }

    /// <summary>The value without a trailing comment (a '#' after a space).</summary>
    public static string WithoutComment(string value)
    {
        var c = CommentStart(value);
        return c < 0 ? value : value[..c].TrimEnd();
    }

    private static string TrailingComment(string value)
    {
        var c = CommentStart(value);
        return c < 0 ? "" : value[c..];
    }

    private static int CommentStart(string value)
    {
        if (value.StartsWith('#'))
        {
            return 0;
        }

        var i = value.IndexOf(" #", StringComparison.Ordinal);
        var j = value.IndexOf("\t#", StringComparison.Ordinal);
        if (i < 0 || (j >= 0 && j < i))
        {
            i = j;
        }

        return i < 0 ? -1 : i + 1;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            var info = new FileInfo(FilePath);
            if (info.Length > MaxBytes)
            {
                MarkDamaged($"is {info.Length.ToString(CultureInfo.InvariantCulture)} bytes long, too large to be a settings file");
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MarkDamaged($"could not be read ({ex.Message})");
            return;
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            MarkDamaged("is not text (not UTF-8)");
            return;
        }

        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        foreach (var ch in text)
        {
            if (char.IsControl(ch) && ch is not ('\n' or '\r' or '\t'))
            {
                MarkDamaged("is not text (it holds control characters)");
                return;
            }
        }

        newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        var parts = text.Split('\n');
        var count = parts.Length;
        if (count > 0 && parts[count - 1].Length == 0)
        {
            count--; // the newline that ends the last line
        }

        for (var i = 0; i < count; i++)
        {
            var line = parts[i].TrimEnd('\r');
            lines.Add(line);
            var t = line.Trim();
            if (t.Length == 0 || t[0] == '#')
            {
                continue;
            }

            if (!Split(line, out var key, out _))
            {
                AddProblem(i + 1, $"'{Shorten(t)}' is not 'key = value'");
            }
            else if (!known.Contains(key))
            {
                AddProblem(i + 1, $"unknown setting '{Shorten(key)}'");
            }
        }
    }

    private void MarkDamaged(string reason)
    {
        Damaged = true;
        DamageReason = reason;
        lines.Clear();
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
