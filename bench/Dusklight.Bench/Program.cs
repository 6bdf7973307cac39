using BenchmarkDotNet.Running;

namespace Dusklight.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Dusklight.Bench -- --filter '*FrameStep*'
    // DISPLAY=:99 dotnet run -c Release --project bench/Dusklight.Bench -- render-quick [FRAMES]
    // dotnet run -c Release --project bench/Dusklight.Bench -- hit-run [SECONDS]
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render-quick")
        {
            RenderQuick.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 300);
            return;
        }
        if (args.Length > 0 && args[0] == "hit-run")
        {
            HitModeRun.Run(args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 240f);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
