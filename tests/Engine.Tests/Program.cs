namespace Engine.Tests;

/// <summary>
/// The test assembly doubles as a small program, so a test can run the same scenario in fresh
/// processes (each with its own hash seeds and thread timing) and compare what they print.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["physics-replay"])
        {
            Console.Out.Write(Physics.Replay.Run());
            return 0;
        }
        Console.Error.WriteLine("usage: Engine.Tests physics-replay");
        return 2;
    }
}
