/*
 * Parses the command line, answers bad options with exit code 2 and help with 0, and otherwise
 * returns the result of DesktopHost.Run.
 */
using GulpCity.Desktop.Hosting;

namespace GulpCity.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        var (options, error) = DesktopOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"GulpCity: {error}\n\n{DesktopOptions.Usage}");
            return 2;
        }
        if (options.Help) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        return DesktopHost.Run(options);
    }
}
