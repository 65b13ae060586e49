using System.Globalization;

namespace Ardentix.Cli;

/// <summary>Numbers as the command-line output prints them: invariant culture, whatever the locale.</summary>
public static class CliFormat
{
    public static string Number(double value, string format = "0.##") => value.ToString(format, CultureInfo.InvariantCulture);

    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"worker" for one, "workers" otherwise: the word beside a count of workers.</summary>
    public static string Workers(int count) => count == 1 ? "worker" : "workers";

    /// <summary>A percentage, or "-" where there is none.</summary>
    public static string Percent(double? value, string format = "0.#") => value is double v ? Number(v, format) + "%" : "-";
}
