using System.Diagnostics;
using OldHouse.Platform;

namespace OldHouse.Desktop;

/// <summary>Opens addresses with the system's own opener, started without a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string address)
    {
        using var p = Process.Start(UrlOpenerCommand.For(address, UrlOpenerCommand.CurrentOS()));
    }
}
