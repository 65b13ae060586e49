using Quickenshtein;

namespace Ardentix.Cli;

/// <summary>The known name a mistyped command or option most likely meant.</summary>
public static class CliSuggestion
{
    /// <summary>
    /// The candidate nearest to <paramref name="typed"/> by edit distance (the first in order on a
    /// tie), or one that starts with it; null when none is close enough to be a typo of it.
    /// </summary>
    public static string? Closest(string typed, IEnumerable<string> candidates)
    {
        ArgumentNullException.ThrowIfNull(typed);
        ArgumentNullException.ThrowIfNull(candidates);
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string candidate in candidates)
        {
            int distance = Levenshtein.GetDistance(typed, candidate);
            // About one slip in three letters still reads as the same word; a prefix is an abbreviation.
            bool close = distance <= Math.Max(1, candidate.Length / 3) ||
                         (typed.TrimStart('-').Length >= 2 && candidate.StartsWith(typed, StringComparison.Ordinal));
            if (close && distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        return best;
    }
}
