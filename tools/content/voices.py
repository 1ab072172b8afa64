"""Voices and the sound chain that makes espeak-ng sound calm: slow rate, lower pitch, softened highs and a
little room."""

VOICES = {
    # language: {voice key: espeak-ng voice}
    "en": {"a": "en-gb+f2", "b": "en-gb-x-rp+m3"},
    "fr": {"a": "fr+f2", "b": "fr+m3"},
}
RATE = {"a": 128, "b": 124}
PITCH = {"a": 40, "b": 36}
WORD_GAP = 2
# spellings that make espeak-ng say a word right
PRONOUNCE = {"en": {"Halvo": "Hal-vo"}}

SOX_CHAIN = [
    "gain", "-4",
    "rate", "44100",
    "highpass", "90",
    "lowpass", "6500",
    "equalizer", "3200", "1.2q", "-4",
    "bass", "+2", "150",
    "reverb", "22", "50", "45", "100", "8",
    "silence", "1", "0.02", "0.4%", "reverse", "silence", "1", "0.02", "0.4%", "reverse",
    "fade", "q", "0.01",
    "norm", "-3",
]
