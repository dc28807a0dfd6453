using System.Globalization;
using System.Text.RegularExpressions;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>The checks and record writes of the two forms, apart from their widgets.</summary>
internal static class FormRules
{
    /// <summary>Pattern of the forms' text fields: a committed text can never break a CSV column.</summary>
    internal const string TextPattern = "^[^;'\"]*$";

    /// <summary>Pattern of the integer fields: digits only, few enough to fit a 32-bit integer.</summary>
    internal const string IntegerPattern = "^[0-9]{1,9}$";

    internal const string FormErrorTitle = "Form Error";

    /// <summary>
    /// How a decimal field reads: a sign, digits and the culture's decimal separator. Group separators are
    /// refused, or "1.50" typed under a culture whose decimal separator is a comma would be stored as 150.
    /// </summary>
    internal const NumberStyles DecimalStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite |
        NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    /// <summary>The editing check of a text: each forbidden character raises its own notification.</summary>
    internal static bool ValidInputString(string text, IProjectFeedback feedback)
    {
        var valid = true;
        if (text.Contains(';', StringComparison.Ordinal))
        {
            feedback.Notify(FormErrorTitle, "Please do not use ';' char in your fields", 0f, 0f, 3f);
            valid = false;
        }
        if (text.Contains('\'', StringComparison.Ordinal))
        {
            feedback.Notify(FormErrorTitle, "Please do not use ' char in your fields", 0f, 0f, 3f);
            valid = false;
        }
        if (text.Contains('"', StringComparison.Ordinal))
        {
            feedback.Notify(FormErrorTitle, "Please do not use \" char in your fields", 0f, 0f, 3f);
            valid = false;
        }
        return valid;
    }

    /// <summary>The check made while a field is edited.</summary>
    internal static bool ValidateEditing(string text, bool integerContent, IProjectFeedback feedback)
    {
        if (integerContent)
        {
            return text.Length > 0 && int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) &&
                value >= 0;
        }
        return text.Length > 0 && ValidInputString(text, feedback);
    }

    /// <summary>
    /// The commit check of one field; a pattern that does not match, or a decimal field's text that is not a
    /// number in <paramref name="culture"/>, names the field's key.
    /// </summary>
    internal static bool CommitCheck(string key, string text, string? pattern, CultureInfo culture, IProjectFeedback feedback)
    {
        if (text.Length == 0)
        {
            return false;
        }
        var matches = string.IsNullOrEmpty(pattern) || Regex.IsMatch(text, pattern, RegexOptions.CultureInvariant);
        if (matches && (!IsDecimalField(key) || TryParseDecimal(text, culture, out _)))
        {
            return true;
        }
        feedback.Notify("Form error", "Field '" + key + " has wrong format", 0f, 0f, 3f);
        return false;
    }

    /// <summary>A record value as an input shows it: numbers in the current culture, absent as empty.</summary>
    internal static bool TryReadField(object record, string key, CultureInfo culture, out string text)
    {
        var field = RecordFields.Find(record.GetType(), key, ignoreCase: false);
        if (field is null)
        {
            text = "";
            return false;
        }
        text = field.GetValue(record) switch
        {
            null => "",
            IFormattable formattable => formattable.ToString(null, culture),
            var other => other.ToString() ?? "",
        };
        return true;
    }

    /// <summary>The project form stores texts only.</summary>
    internal static bool TryStoreProjectField(ProjectJson record, string key, string text)
    {
        var field = RecordFields.Find(typeof(ProjectJson), key, ignoreCase: false);
        if (field is null || field.FieldType != typeof(string))
        {
            return false;
        }
        field.SetValue(record, text);
        return true;
    }

    /// <summary>
    /// The location form stores texts, integers and decimals read in <paramref name="culture"/>; other kinds
    /// are left alone and count as stored.
    /// </summary>
    internal static bool TryStoreLocationField(LocationJson record, string key, string text, CultureInfo culture)
    {
        var field = RecordFields.Find(typeof(LocationJson), key, ignoreCase: false);
        if (field is null)
        {
            return false;
        }
        if (field.FieldType == typeof(string))
        {
            field.SetValue(record, text);
        }
        else if (field.FieldType == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.Integer, culture, out var value))
            {
                return false;
            }
            field.SetValue(record, value);
        }
        else if (field.FieldType == typeof(decimal))
        {
            if (!TryParseDecimal(text, culture, out var value))
            {
                return false;
            }
            field.SetValue(record, value);
        }
        return true;
    }

    /// <summary>A decimal field's text read in <paramref name="culture"/>, without group separators.</summary>
    internal static bool TryParseDecimal(string text, CultureInfo culture, out decimal value) =>
        decimal.TryParse(text, DecimalStyle, culture, out value);

    private static bool IsDecimalField(string key) =>
        RecordFields.Find(typeof(LocationJson), key, ignoreCase: false)?.FieldType == typeof(decimal);

    /// <summary>
    /// A measured length as stored: the single-precision value's 7 significant digits, then 2 decimals with
    /// halves to even, so 2.345 gives 2.34 and 1.2 stays 1.2.
    /// </summary>
    internal static decimal MeasuredLength(float metres) =>
        Math.Round((decimal)metres, 2, MidpointRounding.ToEven);
}
