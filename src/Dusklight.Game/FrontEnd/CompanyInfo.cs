/*
 * Sends a click on a social link to the platform's address opener. The Facebook and Twitter
 * handlers share one routine, which looks the package up through the Android bridge and then picks
 * between app address and web link; YouTube has only its web link.
 */
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The studio's social links: opened in the service's own app when it is installed, else in the browser.
/// </summary>
public sealed class CompanyInfo : Behaviour
{
    public const string FacebookPackage = "com.facebook.katana";
    public const string TwitterPackage = "com.twitter.android";
    /// <summary>
    /// The scheme here must stay the one that FrontEndSettings.AppSchemes pairs with
    /// FacebookPackage by default.
    /// </summary>
    public const string FacebookAppAddress = "fb://page/";
    public const string TwitterAppAddress = "twitter://user?user_id=";

    public string? FacebookLink;
    public string? TwitterLink;
    public string? YoutubeLink;
    public string? FacebookPageNumber;
    public string? TwitterPageId;

    public void LikeUsFaceBook() => OpenPage(FacebookLink, FacebookPageNumber, FacebookPackage, FacebookAppAddress);

    public void LikeUsTwitter() => OpenPage(TwitterLink, TwitterPageId, TwitterPackage, TwitterAppAddress);

    public void LikeUsYoutube()
    {
        if (YoutubeLink is null) return;
        Engine.Platform.OpenAddress(YoutubeLink);
    }

    private void OpenPage(string? webLink, string? appId, string package, string appAddress)
    {
        if (webLink is null && appId is null) return;
        // A null id skips the package walk and falls back to the web link. With an id but neither
        // app nor web link, nothing opens. Escaping keeps characters such as '&' in the id from
        // changing the address.
        if (appId is not null && checkPackageAppIsPresent(package)) Engine.Platform.OpenAddress(appAddress + Uri.EscapeDataString(appId));
        else if (webLink is not null) Engine.Platform.OpenAddress(webLink);
    }

    /// <summary>Whether an app with this package name is installed (walks the whole list each time).</summary>
    public bool checkPackageAppIsPresent(string package)
    {
        var activity = AndroidBridge.For(Engine).currentActivity;
        var packages = activity.getPackageManager().getInstalledPackages(0);
        int size = packages.size();
        for (int i = 0; i < size; i++)
        {
            // Ordinal comparison makes the match exact and case-sensitive.
            if (string.Equals(packages.get(i).packageName, package, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
