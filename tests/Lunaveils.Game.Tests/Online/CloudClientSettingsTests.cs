using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

public sealed class CloudClientSettingsTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("https://cloud.example", "https://cloud.example/")]
    [InlineData(" https://cloud.example/api ", "https://cloud.example/api/")]
    [InlineData("https://10.0.0.7:8443/", "https://10.0.0.7:8443/")]
    [InlineData("http://127.0.0.1:5090", "http://127.0.0.1:5090/")]
    [InlineData("http://localhost:5090/", "http://localhost:5090/")]
    [InlineData("http://[::1]:5090/", "http://[::1]:5090/")]
    public void An_https_address_or_plain_http_on_this_machine_is_taken_with_a_closing_separator(string? text, string? expected)
        => Assert.Equal(expected, CloudClientSettings.ParseAddress(text)?.AbsoluteUri);

    // Every request carries the gamer's id and secret: none of these may receive them.
    [Theory]
    [InlineData("http://cloud.example/")]
    [InlineData("http://192.168.1.20:5090/")]
    [InlineData("http://10.0.0.7/")]
    [InlineData("http://127.0.0.1.cloud.example/")]
    [InlineData("ftp://cloud.example/")]
    [InlineData("file:///tmp/backend")]
    [InlineData("cloud.example")]
    [InlineData("https://player:secret@cloud.example/")]
    public void Any_other_address_is_refused(string text)
    {
        var refused = Assert.Throws<ArgumentException>(() => CloudClientSettings.ParseAddress(text));
        Assert.Contains(CloudClientSettings.AddressVariable, refused.Message);
        Assert.Throws<ArgumentException>(() => CloudClientSettings.FromEnvironment(_ => text));
    }
}
