using BenchmarkDotNet.Running;

namespace Tamsel.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Bench -- --filter '*'
    // dotnet run -c Release --project bench/Bench -- window-load   (the window beside the bare floor; see WindowLoad)
    // dotnet run -c Release --project bench/Bench -- startup       (the game's start-up to the main scene; see StartupTime)
    // dotnet run -c Release --project bench/Bench -- build-time    (builds with nothing or one level changed; see BuildTime)
    public static void Main(string[] args)
    {
        if (args is ["window-load", ..]) Environment.Exit(WindowLoad.Run(args[1..]));
        if (args is ["startup", ..]) Environment.Exit(StartupTime.Run(args[1..]));
        if (args is ["build-time", ..]) Environment.Exit(BuildTime.Run(args[1..]));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
