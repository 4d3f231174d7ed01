using System.Globalization;

namespace Velstra.Tools;

/// <summary>One request as the development CDN answered it; <see cref="Fault"/> names the switches that acted ("" for none).</summary>
public sealed record AccessLogEntry(
    DateTimeOffset Time,
    string Method,
    string Target,
    string? Range,
    int Status,
    long BytesSent,
    string Fault,
    double Milliseconds)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Time:HH:mm:ss.fff} {Method} {Target} range={Range ?? "-"} {Status} {BytesSent}B {Milliseconds:0.0}ms{(Fault.Length > 0 ? " fault=" + Fault : "")}");
}
