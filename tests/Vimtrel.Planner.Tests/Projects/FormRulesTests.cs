/*
 * Pins down the form rules without a running scene: what is checked while a field is edited, what
 * is checked on commit, and how text turns into record values and back. The rules are static calls
 * that report through their return value and a FeedbackLog, which the tests read afterwards.
 * Culture is passed in explicitly, so the same text can be valid under one culture and refused
 * under another.
 */
using System.Globalization;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class FormRulesTests
{
    /// <summary>
    /// An empty text is invalid but gives no warning, while blanks alone pass. With two forbidden
    /// characters the semicolon is reported before the quote, one notification each.
    /// </summary>
    [Theory]
    [InlineData("WS 4", true, new string[0])]
    [InlineData("   ", true, new string[0])]
    [InlineData("a;b", false, new[] { "Please do not use ';' char in your fields" })]
    [InlineData("it's", false, new[] { "Please do not use ' char in your fields" })]
    [InlineData("a;\"b", false, new[] { "Please do not use ';' char in your fields", "Please do not use \" char in your fields" })]
    [InlineData("", false, new string[0])]
    public void Editing_a_text_warns_once_per_forbidden_character(string text, bool valid, string[] warnings)
    {
        var feedback = new FeedbackLog();

        Assert.Equal(valid, FormRules.ValidateEditing(text, integerContent: false, feedback));
        Assert.Equal(warnings, feedback.Notifications.Select(n => n.Description));
        Assert.All(feedback.Notifications, n => Assert.Equal(("Form Error", 0f, 0f, 3f), (n.Title, n.Show, n.Hide, n.Duration)));
    }

    /// <summary>
    /// 2147483648 is int.MaxValue plus one, so it is refused for its size although it consists of
    /// digits only.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("12", true)]
    [InlineData("-1", false)]
    [InlineData("", false)]
    [InlineData("1.5", false)]
    [InlineData("2147483648", false)]
    public void Editing_an_integer_accepts_zero_and_up(string text, bool valid)
    {
        Assert.Equal(valid, FormRules.ValidateEditing(text, integerContent: true, new FeedbackLog()));
    }

    /// <summary>
    /// Empty text fails without a notification, and an empty pattern accepts any other text. The
    /// pattern may match anywhere unless it is anchored itself, as x12 against [0-9] shows. The ten
    /// digits of 1234567890 would fit an int, yet IntegerPattern refuses them.
    /// </summary>
    [Theory]
    [InlineData("", "", false, false)]
    [InlineData("   ", "", true, false)]
    [InlineData("a;\"b", "", true, false)]
    [InlineData("WS 4", FormRules.TextPattern, true, false)]
    [InlineData("a;b", FormRules.TextPattern, false, true)]
    [InlineData("it's", FormRules.TextPattern, false, true)]
    [InlineData("say \"x\"", FormRules.TextPattern, false, true)]
    [InlineData("12", FormRules.IntegerPattern, true, false)]
    [InlineData("1234567890", FormRules.IntegerPattern, false, true)]
    [InlineData("x12", "[0-9]", true, false)]
    public void Commit_check_needs_a_text_and_a_pattern_match(string text, string pattern, bool valid, bool notified)
    {
        var feedback = new FeedbackLog();

        Assert.Equal(valid, FormRules.CommitCheck("Line_ID", text, pattern, CultureInfo.InvariantCulture, feedback));
        Assert.Equal(notified ? [("Form error", "Field 'Line_ID has wrong format", 0f, 0f, 3f)] : [], feedback.Notifications);
    }

    /// <summary>
    /// Halves are judged on the decimal digits: 2.345 goes down to 2.34, 2.355 up to 2.36 and 1.005
    /// to 1.00. Shorter values are not padded, so 3 stays 3.
    /// </summary>
    [Theory]
    [InlineData(2.3456f, "2.35")]
    [InlineData(1.2f, "1.2")]
    [InlineData(2.345f, "2.34")]
    [InlineData(2.355f, "2.36")]
    [InlineData(3f, "3")]
    [InlineData(1.005f, "1.00")]
    public void Measured_lengths_keep_two_decimals_halves_to_even(float metres, string stored)
    {
        Assert.Equal(stored, FormRules.MeasuredLength(metres).ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Fields_are_read_and_written_by_their_keys()
    {
        var invariant = CultureInfo.InvariantCulture;
        var location = new LocationJson { Capacity = 12, LocationWidth = 2.50m };
        var project = new ProjectJson();

        Assert.True(FormRules.TryReadField(location, "Capacity", invariant, out var capacity));
        // A known key whose value is null still reads successfully, as empty text; only an unknown
        // key gives false. Keys are case-sensitive, as the next line shows.
        Assert.True(FormRules.TryReadField(location, "Location_ID", invariant, out var absent));
        Assert.False(FormRules.TryReadField(location, "capacity", invariant, out _));
        Assert.Equal(("12", ""), (capacity, absent));
        Assert.True(FormRules.TryStoreLocationField(location, "Capacity", "7", invariant));
        Assert.False(FormRules.TryStoreLocationField(location, "Capacity", "seven", invariant));
        Assert.True(FormRules.TryStoreLocationField(location, "Border", "1.50", invariant));
        // For a location, Created is accepted but the text is ignored, so the date keeps its
        // default. For a project the same key is refused further down.
        Assert.True(FormRules.TryStoreLocationField(location, "Created", "ignored", invariant));
        Assert.False(FormRules.TryStoreLocationField(location, "Nope", "x", invariant));
        // Capacity is still 7 here, so the refused text "seven" left the earlier value alone.
        Assert.Equal((7, 1.50m, DateTime.MinValue), (location.Capacity, location.Border, location.Created));
        Assert.Equal("1.50", location.Border.ToString(CultureInfo.InvariantCulture));
        Assert.True(FormRules.TryStoreProjectField(project, "Line_ID", "L12"));
        Assert.False(FormRules.TryStoreProjectField(project, "Created", "x"));
        Assert.False(FormRules.TryStoreProjectField(project, "Nope", "x"));
        Assert.Equal("L12", project.Line_ID);
    }

    /// <summary>
    /// Under de-DE, 1.000 could be meant as one or as a thousand; it is refused instead of stored
    /// as either. Blanks around the number are accepted.
    /// </summary>
    [Theory]
    [InlineData("", "1.50", "1.50")]
    [InlineData("", "1,000.5", null)]
    [InlineData("en-US", "-0.25", "-0.25")]
    [InlineData("en-US", "1,50", null)]
    [InlineData("de-DE", "1,50", "1.50")]
    [InlineData("de-DE", "1.50", null)]
    [InlineData("de-DE", "1.000", null)]
    [InlineData("de-DE", " 2,5 ", "2.5")]
    public void A_decimal_field_reads_the_cultures_separator_and_refuses_group_separators(string culture, string text, string? stored)
    {
        var named = CultureInfo.GetCultureInfo(culture);
        // The 9 is a marker: finding it afterwards proves that a refused text did not touch the
        // field.
        var location = new LocationJson { Border = 9m };
        var feedback = new FeedbackLog();

        Assert.Equal(stored is not null, FormRules.TryStoreLocationField(location, "Border", text, named));
        Assert.Equal(stored ?? "9", location.Border.ToString(CultureInfo.InvariantCulture));
        // The commit check has to agree with the store for each row, or a form could pass the
        // check and then lose its number.
        Assert.Equal(stored is not null, FormRules.CommitCheck("Border", text, FormRules.TextPattern, named, feedback));
        Assert.Equal(stored is null ? [("Form error", "Field 'Border has wrong format", 0f, 0f, 3f)] : [], feedback.Notifications);
    }

    [Theory]
    [InlineData("", "2.5")]
    [InlineData("de-DE", "2,5")]
    public void A_field_shows_its_number_in_the_given_culture(string culture, string shown)
    {
        Assert.True(FormRules.TryReadField(new LocationJson { Border = 2.5m }, "Border", CultureInfo.GetCultureInfo(culture), out var text));
        Assert.Equal(shown, text);
    }
}
