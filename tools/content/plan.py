"""The demo catalog as data: categories, programs, sessions, their audio names, and which clips each audio is
made of. make_voice.py renders the clips listed here; make_catalog.py writes the catalog and assemble.json."""
import scripts as SC
from sounds import MIXES, MIX_MINUTES

LANGS = ("en", "fr")
CLIPS = "halvo/_clips"
BELL_CLIP = f"{CLIPS}/bell.mp3"


def clip_path(lang, key):
    return f"{CLIPS}/{lang}/{key}.mp3"


def bed_clip(sound):
    return f"{CLIPS}/bed/{sound}.mp3"


CATEGORIES = [
    ("start", "Start here", "Pour commencer"),
    ("stress", "Stress & anxiety", "Stress et anxiété"),
    ("focus", "Focus & energy", "Concentration et énergie"),
    ("kind", "Kindness & everyday life", "Bienveillance et quotidien"),
]

# Programs: key, category key, ordre, skill, isnew, image, thumbnail, video, en name, fr name, en descr, fr descr,
# sessions: (script key, minutes (0 = chosen 5/10/15), point, isnew, en name, fr name)
PROGRAMS = [
    ("foundation", "start", 1, 0, 0, "foundation", "fundation", "intro_halvo.mp4",
     "Foundation", "Les bases",
     "Five short sessions to learn the basics of meditation, one step at a time.",
     "Cinq courtes séances pour apprendre les bases de la méditation, pas à pas.",
     [("f:arrive", 1, 5, 0, "Arriving", "Arriver"),
      ("f:breath", 3, 10, 0, "The breath", "La respiration"),
      ("f:body", 5, 10, 0, "The body", "Le corps"),
      ("f:clouds", 7, 15, 0, "Thoughts like clouds", "Des pensées comme des nuages"),
      ("f:aware", 10, 20, 0, "Resting in awareness", "Se reposer dans la conscience")]),
    ("calmstorm", "stress", 2, 1, 1, "calmstorm", "calmstorm", "intro_calm.mp4",
     "Calm the storm", "Apaiser la tempête",
     "Simple tools for stressful moments: steady breathing, grounding, and letting worries pass.",
     "Des outils simples pour les moments de stress : respirer, s’ancrer, laisser passer les soucis.",
     [("s:box", 0, 10, 0, "Box breathing", "La respiration carrée"),
      ("s:senses", 0, 10, 1, "Five senses", "Les cinq sens"),
      ("s:worries", 0, 10, 0, "Letting worries pass", "Laisser passer les soucis")]),
    ("release", "stress", 3, 1, 0, "release", "release", "",
     "Release tension", "Relâcher les tensions",
     "Find where stress hides in the body, and let it soften.",
     "Trouvez où le stress se cache dans le corps, et laissez-le s’adoucir.",
     [("s:scan", 10, 15, 0, "Full body scan", "Balayage du corps"),
      ("s:shoulders", 3, 5, 0, "Soft shoulders", "Épaules détendues")]),
    ("clearmind", "focus", 4, 2, 0, "clearmind", "clearmind", "",
     "Clear mind", "Esprit clair",
     "Train a steady attention for study, work and creative time.",
     "Entraînez une attention stable pour étudier, travailler et créer.",
     [("s:count", 0, 10, 0, "Counting breaths", "Compter les respirations"),
      ("s:point", 0, 10, 0, "One point", "Un seul point")]),
    ("morning", "focus", 5, 1, 0, "morning", "morning", "",
     "Morning energy", "Énergie du matin",
     "Start the day awake and clear, with a gentle routine.",
     "Commencez la journée éveillé et clair, avec une routine douce.",
     [("s:wake", 3, 5, 0, "Wake up gently", "Se réveiller en douceur"),
      ("s:intention", 5, 10, 0, "Set an intention", "Choisir une intention")]),
    ("openheart", "kind", 6, 2, 1, "openheart", "openheart", "",
     "Open heart", "Cœur ouvert",
     "Grow warmth and kindness, for yourself and for others.",
     "Cultivez la chaleur et la bienveillance, pour vous et pour les autres.",
     [("s:kindness", 0, 10, 0, "Loving kindness", "Bienveillance aimante"),
      ("s:gratitude", 0, 10, 1, "Gratitude", "Gratitude")]),
    ("evening", "kind", 7, 1, 0, "evening", "evening", "",
     "Evening unwind", "Détente du soir",
     "Close the day softly and prepare body and mind for the night.",
     "Refermez la journée en douceur et préparez le corps et l’esprit à la nuit.",
     [("s:letgo", 0, 10, 0, "Let the day go", "Laisser partir la journée"),
      ("s:pause", 2, 5, 0, "A mindful pause", "Une pause consciente")]),
]

SLEEP = ("sleep", "Sleep stories", "Histoires pour dormir",
         "Calm stories and soundscapes to help you fall asleep.",
         "Des histoires calmes et des paysages sonores pour vous aider à vous endormir.")
# story key, minutes, isnew, en name, fr name
STORIES = [
    ("lake", 20, 0, "The lake at dusk", "Le lac au crépuscule"),
    ("cabin", 25, 0, "Rain on the cabin", "La pluie sur la cabane"),
    ("lighthouse", 30, 1, "The lighthouse", "Le phare"),
    ("meadow", 20, 0, "A summer meadow", "Une prairie en été"),
    ("fireside", 25, 0, "By the winter fire", "Au coin du feu d’hiver"),
    ("train", 30, 0, "The night train", "Le train de nuit"),
]

AFFIRMATION = ("affirmation", "Affirmations", "Affirmations",
               "Short positive sentences to repeat and keep with you.",
               "De courtes phrases positives à répéter et à garder avec vous.")
AFF_SESSIONS = [
    ("calm", "Calm", "Calme"),
    ("confidence", "Confidence", "Confiance"),
    ("kind", "Self-kindness", "Bienveillance envers soi"),
    ("gratitude", "Gratitude", "Gratitude"),
]
AFF_VARIANTS = [("a", False), ("a", True), ("b", False), ("b", True)]  # voice, shuffled order

SOS = ("sos", "SOS", "SOS",
       "Feeling overwhelmed? Three minutes to slow your breath and find your feet again.",
       "Débordé ? Trois minutes pour ralentir le souffle et retrouver vos appuis.",
       "SOS: breathe through it", "SOS : respirer pour traverser", 3)

LENGTHS = (5, 10, 15)


def label_minutes(seconds):
    """The minutes a session's row shows for audio of this many seconds: the nearest whole minute, but never more
    than 10 % short of what plays (then the minute above), and never 0. 1:18 reads 2 min, 25:18 reads 25 min."""
    m = max(1, int(seconds / 60 + 0.5))
    return m + 1 if m * 60 < 0.9 * seconds else m


def script_for(key):
    kind, name = key.split(":")
    return (SC.FOUNDATION if kind == "f" else SC.SESSIONS)[name]


def lines(steps, lang, prefix, voice="a"):
    """Every spoken clip of a script (blocks and reminders are clips of their own)."""
    out = []
    for i, st in enumerate(steps):
        if st[0] == "say":
            out.append((clip_path(lang, f"{prefix}_{i:02d}"), st[1] if lang == "en" else st[2], voice))
    return out


def all_clips():
    """(path, text, voice, lang, bed, parts) for every spoken clip; parts is set for a story part, which joins
    several lines over a bed."""
    out = []
    for lang in LANGS:
        for name, steps in SC.BLOCKS.items():
            out += [(p, t, v, lang, None) for p, t, v in lines(steps, lang, f"block_{name}")]
        out += [(p, t, v, lang, None) for p, t, v in lines(SC.REMINDERS, lang, "reminder")]
        for name, steps in SC.FOUNDATION.items():
            out += [(p, t, v, lang, None) for p, t, v in lines(steps, lang, f"f_{name}")]
        for name, steps in SC.SESSIONS.items():
            out += [(p, t, v, lang, None) for p, t, v in lines(steps, lang, f"s_{name}")]
        for voice in ("a", "b"):
            for name, steps in SC.AFFIRMATION_BLOCKS.items():
                out += [(p, t, voice, lang, None) for p, t, _ in lines(steps, lang, f"affblock_{name}_{voice}")]
            for name, items in SC.AFFIRMATIONS.items():
                for i, (en, fr) in enumerate(items):
                    out.append((clip_path(lang, f"aff_{name}_{voice}_{i:02d}"), en if lang == "en" else fr, voice, lang, None))
        out.append((clip_path(lang, "video_intro"), SC.VIDEO_INTRO[1] if lang == "en" else SC.VIDEO_INTRO[2], "a", lang, None))
    return out


def story_parts():
    """(path, lang, bed sound, [(text, pause)]) for every story part."""
    out = []
    for lang in LANGS:
        for key, (bed, parts) in SC.STORIES.items():
            for j, part in enumerate(parts):
                texts = [(st[1] if lang == "en" else st[2], st[3]) for st in part]
                out.append((clip_path(lang, f"story_{key}_{j}"), lang, bed, texts))
    return out


def story_beds():
    return sorted({bed for bed, _ in SC.STORIES.values()})


def mix_folders():
    return [m[0] for m in MIXES]
