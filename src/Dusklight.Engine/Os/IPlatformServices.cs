namespace Dusklight.Engine;

/// <summary>What the game asks of the operating system.</summary>
public interface IPlatformServices
{
    /// <summary>Ends the application after the current frame.</summary>
    void Quit();

    /// <summary>Opens a web address or app link with the system's handler. The address is passed as one argument, never through a shell.</summary>
    bool OpenAddress(string address);

    /// <summary>Keep the display from sleeping while true.</summary>
    bool KeepScreenAwake { get; set; }

    /// <summary>True when the desktop has a handler for links of this scheme (an installed app).</summary>
    bool HasHandlerForScheme(string scheme);

    /// <summary>Today's date on the player's calendar (what a saved record is dated with).</summary>
    DateOnly Today => DateOnly.FromDateTime(TimeProvider.System.GetLocalNow().DateTime);
}

/// <summary>Records the requests instead of acting on them (tests, headless runs).</summary>
public sealed class HeadlessPlatform(Log log) : IPlatformServices
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> OpenedAddresses => opened;
    public bool QuitCalled { get; private set; }
    public bool KeepScreenAwake { get; set; }

    /// <summary>Schemes that count as having an installed app (tests set them).</summary>
    public HashSet<string> InstalledSchemes { get; } = new(StringComparer.OrdinalIgnoreCase);

    public void Quit() => QuitCalled = true;

    public bool OpenAddress(string address)
    {
        if (!AddressRules.IsAcceptable(address))
        {
            log.Warning($"Refused to open '{address}': only http, https and app links are opened.");
            return false;
        }
        opened.Add(address);
        return true;
    }

    public bool HasHandlerForScheme(string scheme) => InstalledSchemes.Contains(scheme);

    /// <summary>The calendar's date; tests set a fixed one.</summary>
    public DateOnly? FixedToday { get; set; }

    public DateOnly Today => FixedToday ?? DateOnly.FromDateTime(TimeProvider.System.GetLocalNow().DateTime);
}

/// <summary>
/// What may be handed to the system's opener: web pages, and the links of the social apps and the
/// app stores, absolute and with no options in disguise. Every other scheme is refused: the opener
/// would run script (javascript:), show made-up content (data:), reach into the network's shares
/// (smb:, ssh:) or start another program (mailto:) for an address that came from a settings file.
/// </summary>
public static class AddressRules
{
    /// <summary>The schemes that are opened: web pages, the social apps' and the stores' app links.</summary>
    public static IReadOnlySet<string> OpenedSchemes { get; } =
        new HashSet<string>(["http", "https", "fb", "twitter", "market", "itms-apps"], StringComparer.OrdinalIgnoreCase);

    public static bool IsAcceptable(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.StartsWith('-')) return false;
        foreach (char c in address) if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile || uri.IsUnc) return false;
        return OpenedSchemes.Contains(uri.Scheme);
    }
}
