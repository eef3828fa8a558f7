using System;

namespace Varnok.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Varnok desktop host");
        return 0;
    }
}
