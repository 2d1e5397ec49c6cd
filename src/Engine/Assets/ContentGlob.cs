using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// An address pattern: <c>*</c> and <c>?</c> stay inside one folder, <c>**</c> crosses folders and
/// <c>**/</c> also matches no folder at all (so <c>ui/**/*.png</c> matches <c>ui/a.png</c>).
/// </summary>
internal sealed class ContentGlob
{
    private readonly Regex _regex;

    public ContentGlob(string pattern)
    {
        Pattern = pattern;
        _regex = new Regex(ToRegex(pattern), RegexOptions.CultureInvariant);
    }

    public string Pattern { get; }

    public bool IsMatch(string address) => _regex.IsMatch(address);

    private static string ToRegex(string pattern)
    {
        var regex = new StringBuilder("^");
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                i++;
                if (i + 1 < pattern.Length && pattern[i + 1] == '/')
                {
                    i++;
                    regex.Append("(?:.*/)?");
                }
                else
                {
                    regex.Append(".*");
                }
            }
            else if (c == '*') regex.Append("[^/]*");
            else if (c == '?') regex.Append("[^/]");
            else regex.Append(Regex.Escape(c.ToString()));
        }
        return regex.Append('$').ToString();
    }
}
