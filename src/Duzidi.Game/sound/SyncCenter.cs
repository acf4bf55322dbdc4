using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Sound;

/// <summary>
/// Opens a mouth with its voice: every frame the source plays, the band 300..800 Hz of its spectrum is damped,
/// smoothed over the last <see cref="sizeFilter"/> measurements and written to the mouth's "Aperture". A silent voice leaves the mouth as it was.
/// </summary>
public sealed class SyncCenter : Component
{
    private AudioSource? _source;
    private float[] fData = Array.Empty<float>();
    private int fMax;
    public int nSamples = 256;
    public int fLow = 300;
    public int fHigh = 800;
    public float value;
    public float mouthDamper = 0.7f;
    public Animator? mouth;
    public int sizeFilter = 5;
    private float[] filter = Array.Empty<float>();
    private float filterSum;
    private int posFilter;
    private int qSample;

    /// <summary>Half the output sample rate, in Hz.</summary>
    public int FMax => fMax;

    protected override void Start()
    {
        fData = new float[nSamples];
        filter = new float[Math.Max(sizeFilter, 1)];
        _source = GetComponent<AudioSource>();
        fMax = AudioModule.Of(Engine).OutputSampleRate / 2;
    }

    protected override void Update()
    {
        if (_source == null || !_source.IsPlaying)
        {
            return;
        }

        var r = BandVol();
        value = Math.Clamp(r * 100f, 0f, 1f);
        var s = BandVol();
        var a = MovingAverage(s * mouthDamper);
        mouth?.SetFloat("Aperture", a);
    }

    private float BandVol()
    {
        _source!.GetSpectrumData(fData, 0);
        return BandVolume(fData, nSamples, fLow, fHigh, fMax);
    }

    /// <summary>Sum of bins lo..hi-1 (integer bin edges) divided by one more than the bins summed; 0 when lo is not below hi.</summary>
    public static float BandVolume(float[] spectrum, int nSamples, int fLow, int fHigh, int fMax)
    {
        var lo = nSamples * fLow / fMax;
        var hi = nSamples * fHigh / fMax;
        var sum = 0f;
        for (var i = lo; i < hi; i++)
        {
            sum += spectrum[i];
        }

        return sum / (hi - lo + 1);
    }

    /// <summary>Mean of the measurements so far, up to the last <see cref="sizeFilter"/>; the running sum is never recomputed.</summary>
    public float MovingAverage(float sample)
    {
        if (qSample == 0 && filter.Length != sizeFilter)
        {
            filter = new float[sizeFilter];
        }

        var old = filter[posFilter];
        filterSum += sample - old;
        filter[posFilter] = sample;
        posFilter++;
        if (posFilter > qSample)
        {
            qSample = posFilter;
        }

        posFilter %= sizeFilter;
        return filterSum / qSample;
    }
}
