namespace Publisher;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: publisher <pack> ...");
            return 2;
        }
        var rest = args[1..];
        switch (args[0])
        {
            case "pack":
                return Packer.PackCommand.Run(rest);
            default:
                Console.Error.WriteLine("unknown command: " + args[0]);
                return 2;
        }
    }
}
