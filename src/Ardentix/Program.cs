using Ardentix.Engine;
using Ardentix.Engine.Raylib;

namespace Ardentix;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = RaylibHostOptions.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        using var host = RaylibHost.Open(options, Console.Error);
        if (host is null)
        {
            return 2;
        }

        var scene = new Scene();
        return host.Run(new FrameLoop(scene));
    }
}
