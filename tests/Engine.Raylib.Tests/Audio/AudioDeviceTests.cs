/*
 * Checks which card lists make AudioDevice.HasSoundCard report a card, using a temporary file in
 * place of the kernel's list.
 */
namespace Engine.Raylib.Tests.Audio;

public sealed class AudioDeviceTests : IDisposable
{
    private readonly string file = Path.GetTempFileName();

    public void Dispose() => File.Delete(file);

    [Theory]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n", true)]
    [InlineData("--- no soundcards ---\n", false)]
    [InlineData("", false)]
    public void A_sound_card_is_one_the_kernel_lists(string cards, bool expected)
    {
        File.WriteAllText(file, cards);
        Assert.Equal(expected, AudioDevice.HasSoundCard(file));
    }

    /// <summary>
    /// The suffix gives a path that was not created, so a missing list must answer false instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void No_card_list_means_no_card() => Assert.False(AudioDevice.HasSoundCard(file + ".missing"));
}
