using System.Globalization;
using Tether.Engine;
using Tether.Engine.Net;

namespace Common;

/// <summary>
/// Whether the device's public address lies in the consent region (the European Economic Area and
/// the United Kingdom), by asking an IP-country service. When that cannot be established the answer
/// is yes: asking for consent where none was needed costs less than the reverse.
/// </summary>
public static class IPUtils
{
    internal const string CountryUrlSetting = "TETHER_IP_COUNTRY_URL";
    internal const string TimeoutSetting = "TETHER_IP_COUNTRY_TIMEOUT_S";
    private const double DefaultTimeoutSeconds = 5;

    private static readonly List<string> GDPRTwoLetterCountries =
    [
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "GB", "IS", "LI", "NO",
    ];

    /// <summary>Where the two settings are read; the environment unless a test says otherwise. Reset every run.</summary>
    internal static Func<string, string?> Setting { get; set; } = Environment.GetEnvironmentVariable;

    private static bool IsNetworkAvailable => Reachability.Current != NetworkReachability.NotReachable;

    /// <summary>
    /// True when the device's country is in the consent region, and whenever that cannot be told.
    /// Blocks the caller until the service answers or the time-out passes.
    /// </summary>
    public static bool IsGDPRCountry()
    {
        if (!IsNetworkAvailable)
        {
            return true;
        }

        try
        {
            var country = GetCountryByIP();

            // Only no code at all leaves the question open. Whatever text came is compared as it came:
            // blanks, alone or around a code, are part of it and match no entry.
            if (string.IsNullOrEmpty(country))
            {
                return true;
            }

            foreach (var code in GDPRTwoLetterCountries)
            {
                if (string.Equals(code, country, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("IsGDPRCountry error = " + e.Message);
            return true;
        }
    }

    private static string? GetCountryByIP()
    {
        var address = Setting(CountryUrlSetting);
        if (string.IsNullOrWhiteSpace(address))
        {
            // No service configured: nothing to ask, and the safe answer needs no request.
            return null;
        }

        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri))
        {
            throw new FormatException($"{CountryUrlSetting} '{address}' is not an absolute address");
        }

        var text = HttpGet.ReadText(uri, Timeout());
        var info = JsonText.Read<IpCountryInfo>(text)
            ?? throw new FormatException("the reply holds no JSON object (it is null or empty)");
        return info.country;
    }

    private static TimeSpan Timeout()
    {
        var text = Setting(TimeoutSetting);
        if (string.IsNullOrWhiteSpace(text))
        {
            return TimeSpan.FromSeconds(DefaultTimeoutSeconds);
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds <= 600)
        {
            return TimeSpan.FromSeconds(seconds);
        }

        Log.Warning($"{TimeoutSetting} '{text}' is not a number of seconds between 0 and 600; using {DefaultTimeoutSeconds} s.");
        return TimeSpan.FromSeconds(DefaultTimeoutSeconds);
    }

    [RunReset]
    private static void ResetRun() => Setting = Environment.GetEnvironmentVariable;

    /// <summary>The part of the service's reply the game reads.</summary>
    public sealed record IpCountryInfo
    {
        public string? country { get; set; }
    }
}
