using System.Runtime.CompilerServices;
using Ardentix.Sensors;

namespace Ardentix.DeviceInfo;

/// <summary>
/// The device scanner as a desktop plugin: it answers the scanner's method names from the
/// machine's facts, /sys and /proc. A value the machine does not have is null (strings), false,
/// -1 (battery level) or a code meaning "none"; switching radios or location is not done from here.
/// </summary>
public sealed class DesktopDeviceScannerPlugin : IPluginObject
{
    /// <summary>The connectivity code of a wired link, beside 1 (mobile) and 2 (Wi-Fi).</summary>
    public const float WiredConnectivity = 3;

    private readonly IDeviceFacts _facts;
    private readonly LinuxPowerSupply _power;
    private readonly LinuxNetworkStatus _network;
    private readonly LinuxBluetooth _bluetooth;

    public DesktopDeviceScannerPlugin(IDeviceFacts facts, LinuxPowerSupply power, LinuxNetworkStatus network, LinuxBluetooth bluetooth)
    {
        _facts = facts;
        _power = power;
        _network = network;
        _bluetooth = bluetooth;
    }

    /// <summary>The plugin over this machine's files.</summary>
    public static DesktopDeviceScannerPlugin ForThisMachine(IDeviceFacts facts) =>
        new(facts, LinuxPowerSupply.ThisMachine, LinuxNetworkStatus.ForThisMachine(), new LinuxBluetooth("/"));

    public T Call<T>(string methodName)
    {
        // Typed by the result asked for, so no answer is boxed: the device screen asks many times a second.
        if (typeof(T) == typeof(bool))
        {
            bool flag = Flag(methodName);
            return Unsafe.As<bool, T>(ref flag);
        }
        if (typeof(T) == typeof(int))
        {
            int number = Whole(methodName);
            return Unsafe.As<int, T>(ref number);
        }
        if (typeof(T) == typeof(float))
        {
            float real = Real(methodName);
            return Unsafe.As<float, T>(ref real);
        }
        if (typeof(T) == typeof(string))
            return (T)(object?)Text(methodName)!;
        throw Mismatch(methodName, typeof(T));
    }

    public void Call(string methodName)
    {
        // Turning radios and location on or off needs the administrator on a desktop; the app leaves them as they are.
        if (methodName is not ("turnOnWifi" or "turnOffWifi" or "TurnOnGPS" or "TurnOnBluetooth" or "TurnOffBluetooth"))
            throw new PluginException($"No method {methodName}() in the device scanner");
    }

    private string? Text(string methodName) => methodName switch
    {
        "getModelName" => Known(_facts.DeviceModel),
        "getBoardChip" => Known(_facts.BoardName.Length > 0 ? _facts.BoardName : _facts.ProcessorType),
        "getManufacturer" => Known(_facts.Manufacturer),
        "getTargetSDKVersion" => Known(_facts.OperatingSystemName),
        "getCPUABI" => Known(_facts.ProcessorArchitecture),
        "isMediaCodec" or "isMediaDRM" => null,
        "getDropShadowCacheSize" or "getGradientCacheSize" or "getLayerCacheSize" or "getPathCacheSize"
            or "getBufferCacheSize" or "getTextLargeCacheHeight" or "getTextLargeCacheWidth"
            or "getTextSmallCacheHeight" or "getTextSmallCacheWidth" or "getTextureCacheFlushRate"
            or "getTextureCacheSize" => null,
        "wifiIpAddress" => _network.ReadLink() is { Kind: NetworkLinkKind.Wireless, Interface: { } wifi } ? _network.Ipv4Address(wifi) : null,
        "GetSSID" or "GetBSSID" => null,
        _ => throw Mismatch(methodName, typeof(string)),
    };

    private bool Flag(string methodName) => methodName switch
    {
        "isBatteryCharging" => _power.ReadBattery().Charging,
        // A desktop has no location service the app can see.
        "CheckGPSOnOff" => false,
        _ => throw Mismatch(methodName, typeof(bool)),
    };

    private int Whole(string methodName) => methodName switch
    {
        "getBatteryChargeMethod" => ChargeMethod(_power.ReadBattery()),
        "GetRSSI" => _network.ReadLink() is { Kind: NetworkLinkKind.Wireless, Interface: { } wifi } ? _network.SignalLevel(wifi) ?? 0 : 0,
        "CheckBluetoothOnOff" => _bluetooth.IsOn() switch { true => 1, false => 2, null => 0 },
        _ => throw Mismatch(methodName, typeof(int)),
    };

    private float Real(string methodName) => methodName switch
    {
        "getBatteryLevel" => _power.ReadBattery().Level,
        "checkInternetConnectivity" => Connectivity(_network.ReadLink().Kind),
        _ => throw Mismatch(methodName, typeof(float)),
    };

    private static PluginException Mismatch(string methodName, Type asked) =>
        new($"No method {methodName}() answering {asked.Name} in the device scanner");

    private static string? Known(string value) => value.Length > 0 ? value : null;

    private static int ChargeMethod(BatteryReading battery) => battery.Source switch
    {
        PowerSource.Usb => 0,
        PowerSource.Mains => 1,
        PowerSource.Wireless => 2,
        _ => -1,
    };

    private static float Connectivity(NetworkLinkKind kind) => kind switch
    {
        NetworkLinkKind.Mobile => 1,
        NetworkLinkKind.Wireless => 2,
        NetworkLinkKind.Wired => WiredConnectivity,
        _ => 0,
    };
}
