namespace AssetForge.Audio;

/// <summary>Synthesizes the board music, the card flip and the result jingle as 44.1 kHz mono WAV.</summary>
public sealed class AudioSet : IAssetGroup
{
    public const int SampleRate = 44100;

    public string Name => "audio";

    public int Generate(ForgeContext context)
    {
        var synth = new Synth(SampleRate);
        context.Sink.Bytes("Audio/bgm.wav", WavWriter.Encode(Tunes.Bgm(synth), SampleRate));
        context.Sink.Bytes("Audio/card.wav", WavWriter.Encode(Tunes.Card(synth), SampleRate));
        context.Sink.Bytes("Audio/jingle.wav", WavWriter.Encode(Tunes.Jingle(synth), SampleRate));
        return 3;
    }
}
