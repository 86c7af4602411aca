namespace Pimo.Game;

/// <summary>Opens an address (a store page) with the device's own handler.</summary>
public interface IAddressOpener
{
    void Open(string address);
}

/// <summary>Where the game reaches the address opener; without one, opening an address is logged and skipped.</summary>
public static class AddressServices
{
    static AddressServices() => Pimo.Engine.StaticReset.Register(static () => Opener = null);

    public static IAddressOpener? Opener { get; set; }

    public static void Open(string address)
    {
        if (Opener is { } opener) opener.Open(address);
        else Pimo.Engine.Log.Warn($"no address opener is set; \"{address}\" is not opened");
    }
}
