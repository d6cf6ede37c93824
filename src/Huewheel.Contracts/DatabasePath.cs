using System.Globalization;

namespace Huewheel.Contracts;

/// <summary>
/// Database paths: "/"-separated segments, stored in the canonical form "/a/b" ("" is the root).
/// Bad paths are refused with a message that says what is wrong, before anything is written.
/// </summary>
public static class DatabasePath
{
    const string Forbidden = ".#$[]";

    /// <summary>Canonical form of <paramref name="relative"/> below <paramref name="basePath"/>; null and an error text when invalid.</summary>
    public static string? Combine(string basePath, string relative, out string? error)
    {
        error = null;
        if (relative is null) { error = "a path is null"; return null; }
        string p = relative;
        // One leading slash is allowed ("/users/x" and "users/x" are the same place).
        if (p.StartsWith('/')) p = p[1..];
        if (p.Length == 0) { error = "the path \"" + Show(relative) + "\" is empty"; return null; }
        var segments = p.Split('/');
        foreach (var seg in segments)
        {
            if (seg.Length == 0)
            {
                error = "the path \"" + Show(relative) + "\" has an empty segment";
                return null;
            }
            foreach (char c in seg)
            {
                if (Forbidden.Contains(c))
                {
                    error = "the path \"" + Show(relative) + "\" holds '" + c + "' (segments may not hold . # $ [ ])";
                    return null;
                }
                if (char.IsControl(c))
                {
                    error = "the path \"" + Show(relative) + "\" holds a control character";
                    return null;
                }
            }
        }
        return basePath + "/" + p;
    }

    /// <summary>Control characters shown as escapes, so an error line stays one readable line.</summary>
    static string Show(string path)
    {
        var sb = new System.Text.StringBuilder(path.Length);
        foreach (char c in path)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>True when <paramref name="ancestor"/> is <paramref name="path"/> or above it.</summary>
    public static bool IsAtOrAbove(string ancestor, string path) =>
        path == ancestor || ancestor.Length == 0 || (path.Length > ancestor.Length && path[ancestor.Length] == '/' && path.StartsWith(ancestor, StringComparison.Ordinal));

    public static string? LastSegment(string path) => path.Length == 0 ? null : path[(path.LastIndexOf('/') + 1)..];

    /// <summary>"/" for the root.</summary>
    public static string Display(string path) => path.Length == 0 ? "/" : path;
}
