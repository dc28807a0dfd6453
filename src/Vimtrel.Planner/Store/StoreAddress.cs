using System.Globalization;
using Npgsql;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Store;

/// <summary>
/// Where the projects live when not in the data folder: a <c>postgresql://</c> address (or a key=value
/// connection string). The password may come from the address, the <c>PGPASSWORD</c> environment or a
/// <c>PGPASSFILE</c>; it is kept out of every text this type gives (<see cref="Masked"/>).
/// </summary>
internal sealed class StoreAddress
{
    internal const string EnvironmentVariable = "VIMTREL_STORE";

    private StoreAddress(NpgsqlConnectionStringBuilder builder, string masked)
    {
        connection = builder;
        Masked = masked;
    }

    /// <summary>The connection settings (password included): handed to the driver only.</summary>
    internal NpgsqlConnectionStringBuilder connection { get; }

    /// <summary>The address as shown and logged: user, host, port and database, the password as "****".</summary>
    public string Masked { get; }

    public override string ToString() => Masked;

    /// <summary>
    /// Reads <paramref name="text"/>; null with <paramref name="problem"/> (which never repeats a password) when it
    /// is not an address this program takes.
    /// </summary>
    public static StoreAddress? TryParse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the store address is empty";
            return null;
        }
        text = text.Trim();
        try
        {
            var builder = text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
                ? FromUrl(text)
                : new NpgsqlConnectionStringBuilder(text);
            Defaults(builder);
            return new StoreAddress(builder, Mask(builder));
        }
        catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException or KeyNotFoundException)
        {
            // The driver's words may quote the text, password and all.
            problem = "the store address cannot be read (expected postgresql://USER@HOST:PORT/DATABASE)";
            return null;
        }
    }

    private static NpgsqlConnectionStringBuilder FromUrl(string text)
    {
        var uri = new Uri(text);
        if (string.IsNullOrEmpty(uri.Host))
        {
            throw new FormatException("no host");
        }
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host.Trim('[', ']') };
        if (uri.Port > 0)
        {
            builder.Port = uri.Port;
        }
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
            {
                builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
            }
        }
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
        {
            builder.Database = database;
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            switch (key.ToLowerInvariant())
            {
                case "sslmode":
                    builder.SslMode = Enum.Parse<SslMode>(value.Replace("-", "", StringComparison.Ordinal), ignoreCase: true);
                    break;
                case "connect_timeout":
                    builder.Timeout = int.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture);
                    break;
                case "application_name":
                    builder.ApplicationName = value;
                    break;
                case "passfile":
                    builder.Passfile = value;
                    break;
                default:
                    throw new FormatException("unknown parameter " + key);
            }
        }
        return builder;
    }

    private static void Defaults(NpgsqlConnectionStringBuilder builder)
    {
        // TLS whenever the server offers it; sslmode=require in the address makes it a condition.
        if (!builder.ContainsKey("SSL Mode") && builder.SslMode == SslMode.Disable)
        {
            builder.SslMode = SslMode.Prefer;
        }
        if (!builder.ContainsKey("Timeout"))
        {
            builder.Timeout = 3;
        }
        builder.ApplicationName ??= PlannerProduct.Name;
        builder.Database ??= builder.Username;
        // The password never travels in a text of the driver's (error messages, the connection's own string).
        builder.PersistSecurityInfo = false;
        builder.IncludeErrorDetail = false;
    }

    private static string Mask(NpgsqlConnectionStringBuilder builder)
    {
        var user = string.IsNullOrEmpty(builder.Username) ? "" : Uri.EscapeDataString(builder.Username) + (string.IsNullOrEmpty(builder.Password) ? "" : ":****") + "@";
        var host = builder.Host ?? "localhost";
        if (host.Contains(':', StringComparison.Ordinal))
        {
            host = "[" + host + "]";
        }
        return "postgresql://" + user + host + ":" + builder.Port.ToString(CultureInfo.InvariantCulture) + "/" + Uri.EscapeDataString(builder.Database ?? "");
    }

    /// <summary>The address to use: the command line's, else the environment's, else the settings line's; null for the data folder.</summary>
    public static string? Choose(string? commandLine, string? settingsLine) =>
        !string.IsNullOrWhiteSpace(commandLine) ? commandLine
        : Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } environment ? environment
        : string.IsNullOrWhiteSpace(settingsLine) ? null : settingsLine;
}
