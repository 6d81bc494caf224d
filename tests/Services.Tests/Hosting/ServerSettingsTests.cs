/*
 * Checks the text formats that configure a server and lead a client to it: the settings file, a
 * typed address, and the endpoints record sent as JSON. Good input is parsed and, for settings and
 * endpoints, written out and parsed again to compare whole records. Bad input must fail in a way
 * that names the wrong field, except for addresses, where the parser only returns false.
 */
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Services.Tests.Hosting;

public sealed class ServerSettingsTests
{
    [Fact]
    public void AFileSetsSomePortsAndTheRestKeepTheirDefaults()
    {
        // Port 0 is accepted in the file and kept as 0, while the ports left out equal those of
        // ServicePorts.Defaults.
        var settings = ServerSettings.Parse("""{ "ports": { "relay": 9001, "backend": 0 }, "titleId": "Test-1", "maxConnections": 50 }""");
        Assert.Equal(ServicePorts.Defaults with { Relay = 9001, Backend = 0 }, settings.Ports);
        Assert.Equal("Test-1", settings.TitleId);
        Assert.Equal(50, settings.MaxConnections);
        // Records compare by value, so a setting that ToJson dropped or changed would break the
        // equality.
        Assert.Equal(settings, ServerSettings.Parse(settings.ToJson()));
        var remote = ServerSettings.Parse("""{ "address": "0.0.0.0", "certificate": "/etc/fivefold/server.pfx" }""");
        Assert.Equal((System.Net.IPAddress.Any, "/etc/fivefold/server.pfx"), (remote.ListenAddress, remote.Certificate));
        Assert.Equal(remote, ServerSettings.Parse(remote.ToJson()));
    }

    /// <summary>
    /// The second value is the text the message must contain. Ports above 65535, a port given as a
    /// string and an unknown name are reported with their full path, such as ports.relais. Broken
    /// JSON has no field to name, so its line is given instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "ports": { "relay": 70000 } }""", "ports.relay")]
    [InlineData("""{ "ports": { "backend": 65536 } }""", "ports.backend")]
    [InlineData("""{ "ports": { "relay": "9001" } }""", "ports.relay")]
    [InlineData("""{ "ports": { "relais": 9001 } }""", "ports.relais")]
    [InlineData("""{ "ports": 9001 }""", "\"ports\"")]
    [InlineData("""{ "titleId": "a b" }""", "titleId")]
    [InlineData("""{ "maxConnections": 0 }""", "maxConnections")]
    [InlineData("""{ "colour": "red" }""", "colour")]
    [InlineData("""{ "address": "my-host" }""", "address")]
    [InlineData("""{ "certificate": "" }""", "certificate")]
    [InlineData("""{ "ports": { "relay": 9001 }""", "line 1")]
    [InlineData("""[1, 2]""", "one JSON object")]
    [InlineData("""{ "ports": { "relay": 9001, "relay": 9002 } }""", "\"ports.relay\" is given more than once")]
    [InlineData("""{ "titleId": "a", "titleId": "b" }""", "\"titleId\" is given more than once")]
    public void AWrongFieldIsNamedInTheError(string json, string named)
    {
        var error = Assert.Throws<InvalidDataException>(() => ServerSettings.Parse(json));
        Assert.StartsWith("server.json: ", error.Message);
        Assert.Contains(named, error.Message);
        // The message has to stay on one line, even when it reports a JSON syntax error.
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// An address without a port takes the default one. The brackets that set an IPv6 host apart
    /// from its port are not part of the parsed host.
    /// </summary>
    [Theory]
    [InlineData("example.org", "example.org", ServiceEndpoints.DefaultServerPort)]
    [InlineData("127.0.0.1:9000", "127.0.0.1", 9000)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("[::1]", "::1", ServiceEndpoints.DefaultServerPort)]
    public void AnAddressGivesItsHostAndPort(string text, string host, int port)
    {
        Assert.True(ServiceEndpoints.TryParseAddress(text, out string parsedHost, out int parsedPort));
        Assert.Equal((host, port), (parsedHost, parsedPort));
    }

    /// <summary>
    /// Unlike the settings file, an address needs a port from 1 to 65535, since a client cannot
    /// connect to port 0. "a:b:c" is refused because an IPv6 host must stand in brackets.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:12ab")]
    [InlineData("a:b:c")]
    [InlineData("http://host")]
    [InlineData("user@host")]
    public void AMalformedAddressIsRefused(string text) => Assert.False(ServiceEndpoints.TryParseAddress(text, out _, out _));

    [Fact]
    public void TheEndpointsRecordTravelsAsJsonAndAMissingPortIsRefused()
    {
        var endpoints = new ServiceEndpoints("10.0.0.2", 1, 2, 3, 4, 5, 6) { Server = 7, TitleId = "T", RelayAppId = "R" };
        // The host is passed in separately, as the client already knows which address it asked.
        Assert.Equal(endpoints, ServiceEndpoints.FromJson("10.0.0.2", endpoints.ToJson()));
        // The database port is the fourth number, hence the 4 in the address.
        Assert.Equal(new Uri("ws://10.0.0.2:4/database"), endpoints.DatabaseUri);
        var error = Assert.Throws<FormatException>(() => ServiceEndpoints.FromJson("h", """{"relay":1,"chat":2,"backend":3,"database":4,"sheets":5}"""));
        Assert.Contains("content", error.Message);
    }

    /// <summary>
    /// The values are raw JSON, so the strings carry their own quotes. "AAAA" is valid base64 but
    /// decodes to only three bytes, and 64 is a number where a string is needed.
    /// </summary>
    [Theory]
    [InlineData("\"not base64!\"")]
    [InlineData("\"AAAA\"")]
    [InlineData("64")]
    public void AnEndpointsAnswerWithABadDatagramKeyIsRefusedWhenRead(string key)
    {
        string json = $$"""{"relay":1,"chat":2,"backend":3,"database":4,"sheets":5,"content":6,"datagramKey":{{key}}}""";
        var error = Assert.Throws<FormatException>(() => ServiceEndpoints.FromJson("h", json));
        Assert.Contains("datagramKey", error.Message);
    }
}
