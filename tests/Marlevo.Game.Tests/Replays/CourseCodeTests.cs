/*
 * Checks that a course code survives the trip from level and seed to text and back, and that
 * TryParse refuses wrong text with the fitting message. The second argument of TryParse is the
 * highest level accepted: tests pass 7 to let levels beyond the game's three through, and 3 where
 * that limit itself matters. Messages are compared with ReplayTexts, so the tests hold whatever
 * the wording.
 */
using Marlevo.Replays;
using Marlevo.Shared;

namespace Marlevo.Game.Tests.Replays;

/// <summary>Course codes carry a level and a ring seed in nine letters and digits; the check character catches every
/// single mistyped character and every swap of two neighbours.</summary>
public class CourseCodeTests
{
    /// <summary>
    /// The seeds include zero, negative numbers and both ends of int, so the whole 32-bit range has
    /// to fit beside the level.
    /// </summary>
    [Theory]
    [InlineData(1, 7932)]
    [InlineData(2, 15871)]
    [InlineData(3, 0)]
    [InlineData(3, -1)]
    [InlineData(1, int.MinValue)]
    [InlineData(2, int.MaxValue)]
    [InlineData(7, 123456789)]
    public void A_code_reads_back_as_its_level_and_seed(int level, int seed)
    {
        string text = new CourseCode(level, seed).ToString();
        // The letters I, L, O and U never appear, as the first three look like digits and U is
        // refused on reading.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{5}$", text);
        Assert.True(CourseCode.TryParse(text, 7, out var back, out var error), error);
        Assert.Equal(new CourseCode(level, seed), back);
    }

    [Fact]
    public void Every_single_mistyped_character_and_every_swap_of_neighbours_is_caught()
    {
        foreach (var code in new[] { new CourseCode(1, 7932), new CourseCode(3, -424242), new CourseCode(2, 0) })
        {
            // Without the dash each index is a character of the code, and the parser does not need
            // the dash.
            string clean = code.ToString().Replace("-", "", StringComparison.Ordinal);
            for (int i = 0; i < clean.Length; i++)
            {
                foreach (char c in CourseCode.Alphabet)
                {
                    if (c == clean[i]) continue;
                    string typo = clean[..i] + c + clean[(i + 1)..];
                    Assert.False(CourseCode.TryParse(typo, 7, out _, out _), $"{typo} (from {clean}) was taken");
                }
                // Swapping two equal neighbours gives the same valid code, so such pairs are
                // skipped.
                if (i + 1 < clean.Length && clean[i] != clean[i + 1])
                {
                    // For ABCDEFGHJ and i = 2 the pieces are AB, D, C and EFGHJ.
                    string swapped = clean[..i] + clean[i + 1] + clean[i] + clean[(i + 2)..];
                    Assert.False(CourseCode.TryParse(swapped, 7, out _, out _), $"{swapped} (from {clean}) was taken");
                }
            }
        }
    }

    [Fact]
    public void Case_dashes_spaces_and_look_alike_letters_do_not_matter()
    {
        string text = new CourseCode(2, 101).ToString();
        // A text shaped like 20A1-BCDEF is typed as "2oal - bcdef" with a space at each end.
        // Lowering comes first, so the o and l put in afterwards stay small.
        string typed = " " + text.ToLowerInvariant().Replace("-", " - ", StringComparison.Ordinal).Replace('0', 'o').Replace('1', 'l') + " ";
        Assert.True(CourseCode.TryParse(typed, 3, out var back, out var error), error);
        Assert.Equal(new CourseCode(2, 101), back);
    }

    [Theory]
    [InlineData("", "course_empty")]
    [InlineData("  -- ", "course_empty")]
    [InlineData("ABCD-EFGH", "course_length")]
    [InlineData("ABCD-EFGHJK", "course_length")]
    [InlineData("ABCD-EFGHU", "course_char")]
    [InlineData("ABCD-EF*HJ", "course_char")]
    public void A_malformed_code_says_what_is_wrong(string text, string reason)
    {
        // Dashes and spaces alone count as empty. The two length cases have eight and ten
        // characters once the dash is gone; the last two have the right nine, so the bad character
        // is what gets reported.
        Assert.False(CourseCode.TryParse(text, 3, out _, out var error));
        // Only the course_char message names a character; in the other cases this holds a null
        // character and is not used.
        string bad = text.FirstOrDefault(c => c is 'U' or '*').ToString();
        Assert.Equal(ReplayTexts.T(reason, reason == "course_char" ? bad : CourseCode.Length), error);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    public void A_code_for_a_level_the_game_does_not_have_is_refused(int level)
    {
        // The code itself is well formed with a correct check character, so only the level limit
        // can refuse it.
        Assert.False(CourseCode.TryParse(new CourseCode(level, 5).ToString(), 3, out _, out var error));
        Assert.Equal(ReplayTexts.T("course_level", level, 3), error);
    }
}
