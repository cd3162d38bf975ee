// Window entry of the host.
namespace Pelmora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("the host's window entry has not been built yet");
        return 1;
    }
}
