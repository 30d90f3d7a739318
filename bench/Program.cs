/*
 * Runs the report named by the first argument, matched case-sensitively; anything else, or no
 * argument, goes to BenchmarkDotNet's switcher.
 */
namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics")
        {
            PhysicsReport.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "soak")
        {
            // Takes the whole array, since the report reads minutes from args[1] and frames from
            // args[2].
            SoakReport.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "settings")
        {
            SettingsSaveReport.Run();
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
