using Rollcourse.Platform;

namespace Rollcourse.Game.Localization
{
    /// <summary>
    /// The language table's rules: a header line "KEY" then one column per language, every later line a key
    /// and one text per language, and every key the game shows present. A table that breaks them is
    /// reported (by file, line and column, as content errors are) and the game falls back to its own
    /// English texts rather than showing blank buttons.
    /// </summary>
    public static class LanguageTable
    {
        /// <summary>The texts the game shows, in English: the fallback and the list of keys a table must have.</summary>
        public static readonly IReadOnlyDictionary<string, string> BuiltInEnglish = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["menu_subtitle"] = "BALL ADVENTURE",
            ["menu_play"] = "PLAY",
            ["menu_trophies"] = "TROPHIES",
            ["menu_moregames"] = "MORE GAMES",
            ["menu_ranking"] = "RANKING",
            ["menu_soon"] = "COMING SOON",
            ["lvl_title"] = "SELECT LEVEL",
            ["ui_back"] = "BACK",
            ["lvl_videocoins"] = "+200",
            ["lvl_free"] = "FREE",
            ["ball_title"] = "CHOOSE BALL",
            ["sett_title"] = "SETTINGS",
            ["sett_sound"] = "SOUND",
            ["sett_language"] = "LANGUAGE",
            ["sett_promo"] = "PROMO CODE",
            ["fc_title"] = "FREE COINS",
            ["fc_info"] = "Follow us and get 200 coins for each!",
            ["soc_like"] = "LIKE",
            ["soc_subscribe"] = "SUBSCRIBE",
            ["soc_follow"] = "FOLLOW",
            ["rate_title"] = "RATE US",
            ["rate_info"] = "How do you like the game?",
            ["rate_rate"] = "RATE",
            ["rate_thanks"] = "THANK YOU",
            ["load_title"] = "LOADING",
            ["load_tip"] = "Tip: swipe to push the ball, grab the keys to open the gates",
            ["game_level"] = "LEVEL",
            ["game_paused"] = "PAUSED",
            ["game_resume"] = "RESUME",
            ["game_home"] = "HOME",
            ["game_replay"] = "REPLAY",
            ["game_next"] = "NEXT",
            ["game_complete"] = "LEVEL COMPLETE",
            ["game_failed"] = "LEVEL FAILED",
            ["game_continue"] = "CONTINUE?",
            ["game_nothanks"] = "NO THANKS",
            ["game_double"] = "DOUBLE REWARD",
            ["game_savepoint"] = "SAVE POINT",
            ["game_coins"] = "COINS",
            ["game_time"] = "TIME",
            ["game_loading"] = "LOADING",
        };

        /// <summary>Every problem of <paramref name="text"/>, read as <paramref name="file"/>; empty when the table is sound.</summary>
        public static List<ContentException> Problems(string text, string file) => Problems(text, file, out _);

        /// <param name="usable">False when the table's shape is broken (no header, a line of another width):
        /// its columns cannot be trusted. Missing and repeated keys leave it usable.</param>
        public static List<ContentException> Problems(string text, string file, out bool usable)
        {
            usable = true;
            var problems = new List<ContentException>();
            var lines = text.Split('\n');
            var header = lines[0].TrimEnd('\r').TrimStart('\uFEFF').Split('\t');
            if (header.Length < 2 || !string.Equals(header[0].Trim(), "KEY", StringComparison.OrdinalIgnoreCase) || header.Skip(1).Any(h => h.Trim().Length == 0))
            {
                problems.Add(Error(file, 1, 1, "no header line (KEY, a tab, then the language names separated by tabs)"));
                usable = false;
                return problems;
            }
            var keys = new HashSet<string>(StringComparer.Ordinal);
            for (int l = 1; l < lines.Length; l++)
            {
                var line = lines[l].TrimEnd('\r');
                if (line.Length == 0) continue;
                var fields = line.Split('\t');
                if (fields.Length != header.Length)
                {
                    problems.Add(Error(file, l + 1, 1, $"'{fields[0]}': {fields.Length} columns, the header has {header.Length}"));
                    usable = false;
                }
                if (!keys.Add(fields[0]))
                    problems.Add(Error(file, l + 1, 1, $"'{fields[0]}' is in the table twice"));
            }
            var missing = BuiltInEnglish.Keys.Where(k => !keys.Contains(k)).Select(k => $"'{k}'").ToList();
            if (missing.Count > 0)
                problems.Add(Error(file, 0, 0, missing.Count == 1 ? $"{MissingKeys} {missing[0]}" : $"{MissingKeys}s {string.Join(", ", missing)}"));
            return problems;
        }

        /// <summary>How a problem about absent keys starts.</summary>
        public const string MissingKeys = "no line for the key";

        static ContentException Error(string file, int line, int column, string message) =>
            new(line > 0 ? $"{file}: line {line}: {message}" : $"{file}: {message}", new TextPosition(line, column), ContentErrorCode.LanguageTable);
    }
}
