/*
 * Checks file uploads, downloads and metadata as the signed-in player p1, on a host whose clock
 * stands at 5,000. Put and Download turn the storage callbacks into a returned error, null on
 * success, so each test can compare error codes directly.
 */
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Tests.Database;

public sealed class FileStorageTests : IDisposable
{
    /// <summary>
    /// 1,024 times 1,024 bytes, the largest upload the tests expect to pass; one byte more is
    /// refused.
    /// </summary>
    private const long Limit = 1_048_576;
    private readonly DatabaseTestBed bed = new(clock: () => 5_000);
    private readonly TestClient owner;

    public FileStorageTests() => owner = bed.Connect("p1");

    public void Dispose() => bed.Dispose();

    private DatabaseError? Put(TestClient client, string path, byte[] bytes, string? type = "image/jpg") =>
        client.Run((ok, fail) => client.Client.Storage.PutBytes(path, bytes, type, _ => ok(), fail));

    /// <summary>
    /// A lambda cannot capture an out parameter, so the bytes go through a local first. They stay
    /// null when the download fails.
    /// </summary>
    private DatabaseError? Download(TestClient client, string path, long max, out byte[]? bytes)
    {
        byte[]? got = null;
        var error = client.Run((ok, fail) => client.Client.Storage.GetBytes(path, max, b => { got = b; ok(); }, fail));
        bytes = got;
        return error;
    }

    [Fact]
    public void A_profile_picture_uploads_with_its_metadata_and_downloads_whole()
    {
        // The cast keeps the low eight bits, so byte 9 is 279 - 256 = 23. Neighbouring bytes
        // differ, which would reveal lost or shifted data that a block of zeros would hide.
        var picture = Enumerable.Range(0, (int)Limit).Select(i => (byte)(i * 31)).ToArray();
        Assert.Null(Put(owner, "PlayerProfileImage/p1.png", picture, FileStorage.DefaultContentType));
        // Replaces the content type given at upload; size and time in the result show the stored
        // length and the host's clock.
        var updated = owner.Read<FileMetadata>((ok, fail) => owner.Client.Storage.UpdateMetadata("PlayerProfileImage/p1.png", "image/jpg", ok, fail));
        Assert.Equal(new FileMetadata("PlayerProfileImage/p1.png", "image/jpg", Limit, 5_000), updated);

        var reader = bed.Connect("p2");
        Assert.Null(Download(reader, "PlayerProfileImage/p1.png", Limit, out var bytes));
        Assert.Equal(picture, bytes);
        // The leading slash is dropped, so both spellings name the same file.
        Assert.Equal("PlayerProfileImage/p1.png", owner.Client.Storage.GetPath("/PlayerProfileImage/p1.png"));
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_and_nothing_is_stored()
    {
        var error = Put(owner, "PlayerProfileImage/p1.png", new byte[Limit + 1]);
        Assert.Equal(DatabaseErrorCode.TooLarge, error!.Code);
        Assert.Contains("1048576", error.Message);
        var missing = owner.Run((ok, fail) => owner.Client.Storage.GetMetadata("PlayerProfileImage/p1.png", _ => ok(), fail));
        Assert.Equal(DatabaseErrorCode.NotFound, missing!.Code);
    }

    [Fact]
    public void A_download_larger_than_the_callers_cap_fails()
    {
        Assert.Null(Put(owner, "PlayerProfileImage/p1.png", new byte[100]));
        // The cap belongs to the caller: 100 stored bytes exceed 99, though the host would accept
        // far larger files.
        Assert.Equal(DatabaseErrorCode.TooLarge, Download(owner, "PlayerProfileImage/p1.png", 99, out _)!.Code);
        Assert.Equal(DatabaseErrorCode.NotFound, Download(owner, "PlayerProfileImage/nobody.png", Limit, out _)!.Code);
    }

    /// <summary>
    /// The first two rows are well-formed paths p1 may not write; the others are refused for their
    /// form, among them a line break after an otherwise good name.
    /// </summary>
    [Theory]
    [InlineData("PlayerProfileImage/p2.png", DatabaseErrorCode.PermissionDenied)]
    [InlineData("Other/p1.png", DatabaseErrorCode.PermissionDenied)]
    [InlineData("PlayerProfileImage/../p1.png", DatabaseErrorCode.InvalidPath)]
    [InlineData("PlayerProfileImage/p1.p.png", DatabaseErrorCode.InvalidPath)]
    [InlineData("PlayerProfileImage/p1.png\n", DatabaseErrorCode.InvalidPath)]
    public void Uploads_go_only_to_the_signed_in_players_own_picture(string path, DatabaseErrorCode expected)
    {
        Assert.Equal(expected, Put(owner, path, [1, 2, 3])!.Code);
    }
}
