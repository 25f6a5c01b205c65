namespace Publisher;

public static class Program
{
    public static int Main(string[] args) => args.Length == 0 ? Usage() : args[0] switch
    {
        "serve" => Server.ServeCommand.Run(args[1..]),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: publisher <command> [options]");
        return 2;
    }
}
