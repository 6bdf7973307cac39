namespace Dusklight.Engine;

/// <summary>
/// The splash network: a splash advertisement when the application opens, and an exit
/// advertisement on the back key that quits the application when it is closed without a click.
/// </summary>
public sealed class SplashAdNetwork
{
    private readonly AdSystem system;
    private readonly SplashAd splash;
    private readonly SplashAd exit;

    internal SplashAdNetwork(AdSystem system)
    {
        this.system = system;
        splash = new SplashAd(this, "splash", AdScreenKind.Splash);
        exit = new SplashAd(this, "exit", AdScreenKind.Exit);
    }

    public int SplashShowCount => splash.ShowCount;
    public int ExitShowCount => exit.ShowCount;
    public bool IsExitAdReady => exit.IsReady;

    /// <summary>Loads the splash advertisement and shows it once loaded; the exit advertisement is loaded alongside.</summary>
    public void ShowSplash()
    {
        if (!system.Settings.Enabled) return;
        splash.ShowWhenLoaded = true;
        splash.Load();
        if (!exit.IsReady && !exit.IsLoading) exit.Load();
    }

    /// <summary>
    /// The back key: shows the exit advertisement; closing it without a click quits. With none
    /// ready the back key quits at once, as it would without the network.
    /// </summary>
    public void OnBackPressed()
    {
        if (system.IsFullScreenShowing) return;
        if (exit.IsReady && system.Overlay.TryShow(exit, AdScreenKind.Exit))
        {
            exit.Shown();
            return;
        }
        system.Engine.Log.Info("No exit advertisement is ready; quitting.");
        system.Engine.Quit();
    }

    private sealed class SplashAd(SplashAdNetwork network, string id, AdScreenKind kind)
        : StandInAd(network.system, AdNetworkKind.Splash, id, id), IAdScreenOwner
    {
        private bool clicked;

        public bool ShowWhenLoaded;
        public int ShowCount { get; private set; }
        public bool IsReady => Filled && !IsDestroyed;

        public void Load() => BeginLoad();

        public void Shown()
        {
            Filled = false;
            clicked = false;
            ShowCount++;
        }

        private protected override void OnLoaded()
        {
            if (!ShowWhenLoaded) return;
            ShowWhenLoaded = false;
            if (System.Overlay.TryShow(this, kind)) Shown();
        }

        private protected override void OnFailed(string message) => ShowWhenLoaded = false;

        void IAdScreenOwner.ScreenOpened() { }
        void IAdScreenOwner.ScreenClicked() => clicked = true;

        void IAdScreenOwner.ScreenClosed(AdScreenOutcome outcome)
        {
            if (kind != AdScreenKind.Exit) return;
            if (!clicked)
            {
                System.Engine.Quit();
                return;
            }
            // The player followed the advertisement and stays: have another ready for the next back press.
            Load();
        }

        void IAdScreenOwner.ScreenDestroyed(bool closedByUser) { }
    }
}
