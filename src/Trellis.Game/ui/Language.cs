using System.Globalization;
using System.Text.RegularExpressions;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Texts of the current language by id, with their arguments filled in.</summary>
public class Language
{
    /// <summary>An embedded text reference: {= followed by digits and a closing brace.</summary>
    public static readonly Regex pattern = new(@"{=[\d]*?}");

    /// <summary>The text table read at start-up; none before that.</summary>
    static IReadOnlyDictionary<int, string>? Table => XMLRoot.inst?.langXML;

    /// <summary>The text of <paramref name="nMsgID"/> formatted with <paramref name="values"/>; empty when the table has no such id.</summary>
    public static string GetLang(int nMsgID, params object?[]? values) => Lookup(Table, nMsgID, values);

    internal static string Lookup(IReadOnlyDictionary<int, string>? table, int id, object?[]? values)
    {
        if (table == null || !table.TryGetValue(id, out var text) || text == null) return "";
        values ??= [];
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException e)
        {
            // A text edited out of step with its callers must not take the interface down.
            Log.Error($"Language: text {id} \"{text}\" does not fit its {values.Length} argument(s), shown unformatted: {e.Message}");
            return text;
        }
    }

    /// <summary><paramref name="sMsg"/> with every embedded {=id} replaced by that text.</summary>
    public static string GetServerLang(string sMsg) => ExpandReferences(Table, sMsg);

    internal static string ExpandReferences(IReadOnlyDictionary<int, string>? table, string sMsg)
    {
        if (string.IsNullOrEmpty(sMsg)) return sMsg ?? "";
        var result = sMsg;
        // Matches come from the text as given, not from the replaced result.
        for (var m = pattern.Match(sMsg); m.Success; m = m.NextMatch())
        {
            var token = m.Value;
            var digits = token.Replace("{=", "").Replace("}", "");
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                Log.Error($"Language: text reference \"{token}\" has no usable id, left as it is");
                continue;
            }
            result = result.Replace(token, Lookup(table, id, null));
        }
        return result;
    }
}
