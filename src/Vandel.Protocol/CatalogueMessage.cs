using Vandel.Engine;

namespace Vandel.Protocol;

/// <summary>
/// The clip catalogue's message, encoded once for each version of the catalogue and then copied
/// for every page that needs it: a hundred clips and their recipes are not encoded again at each
/// connection, and the host can encode it before the first frame.
/// </summary>
public sealed class CatalogueMessage
{
    private readonly ByteWriter _bytes = new(32 * 1024);
    private AudioCatalogue? _of;
    private int _version = -1;

    /// <summary>The message for the catalogue as it stands now, encoded only if it changed.</summary>
    public ReadOnlySpan<byte> For(AudioCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (!ReferenceEquals(catalogue, _of) || catalogue.Version != _version)
        {
            _bytes.Clear();
            FrameEncoder.EncodeCatalogue(_bytes, catalogue);
            _of = catalogue;
            _version = catalogue.Version;
        }
        return _bytes.WrittenSpan;
    }
}
