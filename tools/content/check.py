"""Checks the demo content: every file the catalog, the sound terms, the mixes and the quotes name exists in
content/cdn or is assembled by content/assemble.json; every clip is joinable MP3; lengths are what the
catalog says; the special programs are there in both languages; sizes stay small.
Exits non-zero with one line per problem."""
import json
import os
import re
import sys

import audio
import plan
import quotes

REPO = sys.argv[1] if len(sys.argv) > 1 else "."
CONTENT = os.path.join(REPO, "content")
CDN = os.path.join(CONTENT, "cdn")
LIMIT_TOTAL = 30 * 1024 * 1024
LIMIT_FILE = 2 * 1024 * 1024
PROGRAM_COLUMNS = ["id", "skill", "ordre", "isnew", "language", "name", "description", "image", "video",
                   "thunbmail", "category", "audiopreview"]
SESSION_COLUMNS = ["id", "program", "ordre", "point", "minutes", "affaudionumber", "isnew", "language", "name",
                   "url", "image"]
CATEGORY_COLUMNS = ["name", "language", "ordre"]
BAD_NAME = re.compile(r"[/\\\x00-\x1f]|\.\.")

problems = []


def fail(msg):
    problems.append(msg)


catalog = json.load(open(os.path.join(CONTENT, "catalog", "catalog.json"), encoding="utf-8"))
assemble = json.load(open(os.path.join(CONTENT, "assemble.json"), encoding="utf-8"))
_info = {}


def mp3(path):
    """(seconds, problem) of a committed MP3, checking its frames are 44100 Hz mono 64 kbps."""
    if path not in _info:
        full = os.path.join(CDN, path)
        try:
            r, c, b, n = audio.mp3_info(full)
            bad = None if (r, c, b) == (44100, 1, 64) else f"{path}: {r} Hz, {c} channels, {b} kbps"
            if bad is None and audio.main_data_begin(full) != 0:
                bad = f"{path}: its first frame borrows bits from before the file, so it cannot be joined"
            _info[path] = (n * audio.FRAME / audio.RATE, bad)
        except (OSError, ValueError) as e:
            _info[path] = (0.0, f"{path}: {e}")
    return _info[path]


def assembled_seconds(key):
    t = 0.0
    for part in assemble[key]:
        if isinstance(part, str):
            p, times = part, 1
        elif "silence" in part:
            if not isinstance(part["silence"], (int, float)) or part["silence"] <= 0:
                fail(f"{key}: bad silence {part}")
            t += float(part["silence"])
            continue
        elif "repeat" in part:
            p, times = part["repeat"], part["times"]
            if not isinstance(times, int) or times < 1:
                fail(f"{key}: bad repeat count {part}")
        else:
            fail(f"{key}: unknown part {part}")
            continue
        if not os.path.isfile(os.path.join(CDN, p)):
            fail(f"{key}: part {p} is missing")
            continue
        secs, bad = mp3(p)
        if bad:
            fail(bad)
        t += secs * times
    return t


def need(path):
    """The file exists in the CDN folder or is assembled; returns its length in seconds for audio."""
    if os.path.isfile(os.path.join(CDN, path)):
        if path.endswith(".mp3"):
            secs, bad = mp3(path)
            if bad:
                fail(bad)
            return secs
        return None
    if path in assemble:
        return assembled_seconds(path)
    fail(f"missing: {path}")
    return None


def name_ok(kind, value):
    if BAD_NAME.search(value):
        fail(f"{kind} {value!r} is not a plain file name")


def shown(s, secs):
    """A session's row shows the length heard, rounded as plan.label_minutes says."""
    if secs is not None and s["minutes"] != plan.label_minutes(secs):
        fail(f"session {s['url']}: {secs:.0f} s shown as {s['minutes']} min, not {plan.label_minutes(secs)}")


def about(what, secs, want, slack=3.0):
    if secs is not None and abs(secs - want) > slack:
        fail(f"{what}: {secs:.1f} s, expected {want:.0f} s")


# ---------------------------------------------------------------- catalog rows
for table, cols in (("halvo_category", CATEGORY_COLUMNS), ("halvo_list_program", PROGRAM_COLUMNS),
                    ("halvo_list_sessions", SESSION_COLUMNS)):
    for row in catalog[table]:
        if list(row.keys()) != cols:
            fail(f"{table} row {row.get('id', row.get('name'))}: columns {list(row.keys())}")
for table in ("halvo_list_program", "halvo_list_sessions"):
    ids = [r["id"] for r in catalog[table]]
    if len(ids) != len(set(ids)):
        fail(f"{table}: duplicate ids")
    if any(i in (0, -1) for i in ids):
        fail(f"{table}: ids 0 and -1 belong to the built-in programs")

programs = {p["id"]: p for p in catalog["halvo_list_program"]}
summary = []
for lang in plan.LANGS:
    cats = [c["name"] for c in catalog["halvo_category"] if c["language"] == lang]
    progs = [p for p in catalog["halvo_list_program"] if p["language"] == lang]
    sess = [s for s in catalog["halvo_list_sessions"] if s["language"] == lang]

    def kind(o, skill_zero=True):
        found = [p for p in progs if p["ordre"] == o and (p["skill"] == 0 or not skill_zero)]
        if len(found) != 1:
            fail(f"{lang}: {len(found)} programs with ordre {o} and skill 0")
        return found[0] if found else None

    def of(p):
        return sorted((s for s in sess if s["program"] == p["id"]), key=lambda s: s["id"])

    foundation, sleep, aff, sos = kind(1), kind(0), kind(-1), kind(-2)
    others = [p for p in progs if p["ordre"] > 0 and p is not foundation]
    if len(others) < 6:
        fail(f"{lang}: {len(others)} programs besides Foundation")
    if len({p["category"] for p in others}) < 2:
        fail(f"{lang}: programs over fewer than 2 categories")
    for p in progs:
        if p["ordre"] > 0 and p["category"] not in cats:
            fail(f"{lang}: program {p['name']} is in unknown category {p['category']!r}")
        if p["ordre"] > 0 and p["skill"] == 0 and p is not foundation:
            fail(f"{lang}: program {p['name']} would be taken for a special program")
    if not any(s["minutes"] == 0 for p in others for s in of(p)):
        fail(f"{lang}: no program with a chosen length")
    if not any(len(p["video"]) >= 3 for p in others):
        fail(f"{lang}: no program with an intro video")

    if foundation:
        fs = of(foundation)
        if len(fs) < 5:
            fail(f"{lang}: Foundation has {len(fs)} sessions")
        first = need(f"halvo/{fs[0]['url']}.mp3") if fs else None
        if first is None or first >= 90:
            fail(f"{lang}: the first Foundation session lasts {first} s")
        summary.append(f"{lang}: Foundation first session {first:.0f} s")
    if sleep:
        stories = of(sleep)
        if len(stories) < 6:
            fail(f"{lang}: {len(stories)} sleep stories")
        if sorted(s["ordre"] for s in stories) != list(range(len(stories))):
            fail(f"{lang}: sleep story ordre must be 0..n-1 for the story of the day")
    if aff:
        if len(of(aff)) < 4 or any(s["minutes"] != 0 for s in of(aff)):
            fail(f"{lang}: affirmations need at least 4 sessions of chosen length")
    if sos and not of(sos):
        fail(f"{lang}: SOS program has no session")

    for p in progs:
        for k in ("image", "thunbmail"):
            name_ok(k, p[k])
        need(f"halvo/Program_icon/{p['image']}.png")
        need(f"halvo/Thunmbmail/{p['thunbmail']}.png")
        if len(p["video"]) >= 3:
            name_ok("video", p["video"])
            need(f"halvo/intro/{p['video']}")
    for s in sess:
        p = programs.get(s["program"])
        if p is None or p["language"] != lang:
            fail(f"session {s['id']}: unknown program {s['program']}")
            continue
        name_ok("url", s["url"])
        name_ok("image", s["image"])
        need(f"halvo/Program_icon/{s['image']}.png")
        if p is aff:
            for m in plan.LENGTHS:
                for v in range(4):
                    about(f"{s['url']}{m}_{v}", need(f"halvo/Positive/{s['url']}{m}_{v}.mp3"), m * 60)
        elif p is sleep:
            secs = need(f"halvo/sleep/Story/{s['url']}.mp3")
            if secs is not None and not (s["minutes"] * 60 - 5 <= secs <= s["minutes"] * 60 + 25):
                fail(f"story {s['url']}: {secs:.0f} s for {s['minutes']} minutes")
            shown(s, secs)
        elif s["minutes"] == 0:
            for m in plan.LENGTHS:
                about(f"{s['url']}{m}", need(f"halvo/{s['url']}{m}.mp3"), m * 60)
        else:
            secs = need(f"halvo/{s['url']}.mp3")
            # The first Foundation session is not stretched to a length (it stays under 90 s, above).
            if not (p is foundation and s["ordre"] == 1):
                about(s["url"], secs, s["minutes"] * 60)
            shown(s, secs)
    summary.append(f"{lang}: {len(cats)} categories, {len(progs)} programs, {len(sess)} sessions")

# the built-in programs' pictures
for name in ("lotus", "sleep"):
    need(f"halvo/Program_icon/{name}.png")
need("halvo/Thunmbmail/fundation.png")

# ---------------------------------------------------------------- sounds (terms), mixes, quotes
terms_path = os.path.join(REPO, "src", "Halvo", "Assets", "terms", "sounds.tsv")
with open(terms_path, encoding="utf-8") as f:
    lines = f.read().split("\n")
if lines[0] != "key\ten\tfr":
    fail("sounds.tsv: header must be key, en, fr")
terms = {}
for n, line in enumerate(lines[1:], start=2):
    if not line:
        continue
    cells = line.split("\t")
    if len(cells) != 3 or not all(cells):
        fail(f"sounds.tsv line {n}: expected three non-empty cells")
        continue
    if cells[0] in terms:
        fail(f"sounds.tsv: duplicate key {cells[0]}")
    terms[cells[0]] = cells[1:]
sound_ids, sound_cats = set(), set()
for i in range(100):
    if f"Sounds/{i}/id" not in terms:
        continue
    sid = terms[f"Sounds/{i}/id"][0]
    if sid in sound_ids:
        fail(f"sound id {sid} twice")
    sound_ids.add(sid)
    stem = terms[f"Sounds/{i}/audio"][0]
    name_ok("audio", stem)
    cat = int(terms[f"Sounds/{i}/category"][0])
    sound_cats.add(cat)
    if f"Sounds/Category{cat}" not in terms:
        fail(f"sound {sid}: category {cat} has no label")
    secs = need(f"halvo/sound/{stem}.mp3")
    if secs is not None and secs < 10:
        fail(f"sound {stem}: {secs:.1f} s is too short to loop")
    need(f"halvo/Sound_icon/{stem}.png")
if len(sound_ids) < 12 or len(sound_cats) < 3:
    fail(f"{len(sound_ids)} sounds in {len(sound_cats)} categories")
summary.append(f"{len(sound_ids)} sounds in {len(sound_cats)} categories")

for folder in plan.mix_folders():
    need(f"halvo/Mix/{folder}/picture.png")
    for n in plan.MIX_MINUTES:
        secs = need(f"halvo/Mix/{folder}/audio{n}.mp3")
        if secs is not None and (secs < n * 60 - 1 or secs > max(n * 60, 20) + 3):
            fail(f"mix {folder} audio{n}: {secs:.0f} s")
summary.append(f"{len(plan.mix_folders())} mixes, lengths 0..35 minutes")

for lang, prefix in quotes.PREFIX.items():
    for i in range(len(quotes.QUOTES)):
        need(f"halvo/quotes/{prefix}{i}.jpg")

# ---------------------------------------------------------------- typography of the texts shown
LETTER = r"[^\W\d_]"


def typography(where, lang, text):
    """Typographic apostrophes and quotes and an ellipsis character; in French a no-break space before : ; ! ?
    and » and after «."""
    if re.search(rf"{LETTER}'|'{LETTER}", text) or '"' in text or "..." in text:
        fail(f"{where}: straight apostrophe, straight quote or three dots in {text!r}")
    if lang == "fr" and re.search("[^\u00a0][:;!?»]|«[^\u00a0]", text):
        fail(f"{where}: French punctuation without its no-break space in {text!r}")


for table in ("halvo_category", "halvo_list_program", "halvo_list_sessions"):
    for row in catalog[table]:
        for key in ("name", "description"):
            if row.get(key):
                typography(f"{table} {row.get('id', row['name'])} {key}", row["language"], row[key])
for pair in quotes.QUOTES:
    for lang, text in zip(plan.LANGS, pair):
        typography(f"quote {text.splitlines()[0]!r}", lang, text)

# ---------------------------------------------------------------- every committed file
total = 0
for d, _, files in os.walk(CONTENT):
    for f in files:
        p = os.path.join(d, f)
        size = os.path.getsize(p)
        total += size
        if size > LIMIT_FILE:
            fail(f"{p}: {size} bytes is over 2 MB")
        rel = os.path.relpath(p, CDN)
        if f.endswith(".mp3") and not rel.startswith(".."):
            bad = mp3(rel)[1]
            if bad:
                fail(bad)
if total > LIMIT_TOTAL:
    fail(f"content/ holds {total / 1048576:.1f} MB, over 30 MB")
summary.append(f"content/ {total / 1048576:.1f} MB, {len(assemble)} assembled files")

used = set()
for parts in assemble.values():
    for part in parts:
        used.add(part if isinstance(part, str) else part.get("repeat"))
for d, _, files in os.walk(os.path.join(CDN, plan.CLIPS)):
    for f in files:
        rel = os.path.relpath(os.path.join(d, f), CDN)
        if rel not in used and not rel.endswith("video_intro.mp3"):
            print("note: unused clip", rel)

for line in summary:
    print(line)
for p in problems:
    print("PROBLEM:", p)
print(f"check: {len(problems)} problems")
sys.exit(1 if problems else 0)
