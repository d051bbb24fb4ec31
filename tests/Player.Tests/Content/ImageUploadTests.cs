using Engine;
using Qelvane;
using Xunit;

namespace Player.Tests.Content;

/// <summary>A decoded picture goes into its texture without a copy; a decode shared by two textures gives each its own pixels.</summary>
public sealed class ImageUploadTests : IDisposable
{
    readonly World _world = World.CreateNew(new WorldOptions());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Picture_takes_the_decoded_size_and_pixels_and_a_shared_decode_is_not_shared_memory()
    {
        var pixels = new Color32[3 * 2];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 40), 0, 0, 255);
        var image = DecodedImage.Success(pixels, 3, 2, true);
        var first = new Texture2D(8, 8);
        var second = new Texture2D(1, 1);
        int version = first.Version;

        ImageDecoder.Upload(image, first);
        ImageDecoder.Upload(image, second);

        Assert.Equal((3, 2), (first.Width, first.Height));
        Assert.Equal((3, 2), (second.Width, second.Height));
        Assert.True(first.Version > version); // published for the GPU
        Assert.False(first.IsReadable);
        Assert.Equal(pixels, second.GetPixels32());
        // The first taker owns the decoded array itself; the second has a copy of its own.
        pixels[0] = new Color32(1, 2, 3, 4);
        Assert.Equal(new Color32(1, 2, 3, 4), first.GetPixels32()[0]);
        Assert.Equal(new Color32(0, 0, 0, 255), second.GetPixels32()[0]);
    }

    [Fact]
    public void Failed_decode_leaves_the_texture_as_it_was()
    {
        var texture = new Texture2D(4, 4);
        int version = texture.Version;
        ImageDecoder.Upload(DecodedImage.Failure("damaged"), texture);
        Assert.Equal((4, 4, version), (texture.Width, texture.Height, texture.Version));
    }
}
