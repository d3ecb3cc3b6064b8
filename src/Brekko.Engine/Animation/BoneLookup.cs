namespace Brekko.Engine.Animation;

/// <summary>Finds a bone by its path below the animated object; the empty path is the object itself.</summary>
internal static class BoneLookup
{
    public static Transform? Find(Transform root, string path) => path.Length == 0 ? root : root.Find(path);

    /// <summary>Whether a bone path lies at or below one of the mask's paths (an empty mask takes every bone).</summary>
    public static bool InMask(IReadOnlyList<string> mask, string path)
    {
        if (mask.Count == 0) return true;
        foreach (var m in mask)
            if (m.Length == 0 || path == m || (path.Length > m.Length && path.StartsWith(m, StringComparison.Ordinal) && path[m.Length] == '/'))
                return true;
        return false;
    }
}
