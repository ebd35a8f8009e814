/*
 * Fills lines greedily in one pass, counting the characters on the current line; runs of spaces
 * collapse to one.
 */
using System.Text;

namespace Game.Scripts.Helpers;

/// <summary>Breaks a message into lines at spaces, since labels draw one line per line break.</summary>
public static class TextWrap
{
    public static string Wrap(string text, int columns)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new StringBuilder(text.Length + 8);
        var lineLength = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 is the joining space: at 10 columns a line of 5 takes a word of 4 but not of
            // 5. An overlong word stays whole.
            if (lineLength > 0 && lineLength + 1 + word.Length > columns)
            {
                result.Append('\n');
                lineLength = 0;
            }
            else if (lineLength > 0)
            {
                result.Append(' ');
                lineLength++;
            }
            result.Append(word);
            lineLength += word.Length;
        }
        return result.ToString();
    }
}
