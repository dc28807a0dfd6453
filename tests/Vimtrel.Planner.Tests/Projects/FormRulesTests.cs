using System.Globalization;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class FormRulesTests
{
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

        Assert.Equal(valid, FormRules.CommitCheck("Line_ID", text, pattern, feedback));
        Assert.Equal(notified ? [("Form error", "Field 'Line_ID has wrong format", 0f, 0f, 3f)] : [], feedback.Notifications);
    }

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
        var location = new LocationJson { Capacity = 12, LocationWidth = 2.50m };
        var project = new ProjectJson();

        Assert.True(FormRules.TryReadField(location, "Capacity", out var capacity));
        Assert.True(FormRules.TryReadField(location, "Location_ID", out var absent));
        Assert.False(FormRules.TryReadField(location, "capacity", out _));
        Assert.Equal(("12", ""), (capacity, absent));
        Assert.True(FormRules.TryStoreLocationField(location, "Capacity", "7"));
        Assert.False(FormRules.TryStoreLocationField(location, "Capacity", "seven"));
        Assert.True(FormRules.TryStoreLocationField(location, "Border", "1.50"));
        Assert.True(FormRules.TryStoreLocationField(location, "Created", "ignored"));
        Assert.False(FormRules.TryStoreLocationField(location, "Nope", "x"));
        Assert.Equal((7, 1.50m, DateTime.MinValue), (location.Capacity, location.Border, location.Created));
        Assert.Equal("1.50", location.Border.ToString(CultureInfo.InvariantCulture));
        Assert.True(FormRules.TryStoreProjectField(project, "Line_ID", "L12"));
        Assert.False(FormRules.TryStoreProjectField(project, "Created", "x"));
        Assert.False(FormRules.TryStoreProjectField(project, "Nope", "x"));
        Assert.Equal("L12", project.Line_ID);
    }
}
