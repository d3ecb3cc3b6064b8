using System.Globalization;
using System.Text;

namespace Brekko.Net.Server;

/// <summary>Room names and nicknames as shown to others: without invisible format characters (direction overrides,
/// zero-width spaces and joiners), so no two names that read alike are told apart by what nobody can see.</summary>
public static class VisibleNames
{
    public static string Clean(string name)
    {
        var i = 0;
        while (i < name.Length && !IsInvisible(name[i])) i++;
        if (i == name.Length) return name;
        var b = new StringBuilder(name.Length);
        b.Append(name, 0, i);
        for (; i < name.Length; i++)
            if (!IsInvisible(name[i])) b.Append(name[i]);
        return b.ToString();
    }

    private static bool IsInvisible(char c) => char.GetUnicodeCategory(c) == UnicodeCategory.Format;
}
