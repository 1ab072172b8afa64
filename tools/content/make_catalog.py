"""Writes content/catalog/catalog.json (both languages), content/assemble.json (how every long audio file is
joined from the committed clips) and the sound catalog terms src/Halvo/Assets/terms/sounds.tsv.

Lengths are reached exactly: a script's stretchable holds share the time left once its spoken clips (measured
from their MP3 frames) and pauses are counted; long holds get a reminder about once a minute.
"""
import json
import math
import os
import random
import sys

import audio
import plan
import quotes
import scripts as SC
from sounds import CATEGORIES as SOUND_CATEGORIES, SOUNDS

REPO = sys.argv[1] if len(sys.argv) > 1 else "."
CDN = os.path.join(REPO, "content", "cdn")
ID_BASE = {"en": (1, 1001), "fr": (101, 2001)}
REMINDER_EVERY = 55.0
_dur = {}


def dur(path):
    if path not in _dur:
        _dur[path] = audio.mp3_seconds(os.path.join(CDN, path))
    return _dur[path]


class Seq:
    def __init__(self):
        self.items = []  # ("clip", path) | ("silence", s) | ("hold", w) | ("repeat", path, n)

    def clip(self, p):
        self.items.append(("clip", p))

    def silence(self, s):
        if s > 0:
            self.items.append(("silence", s))

    def seconds(self):
        t = 0.0
        for it in self.items:
            if it[0] == "clip":
                t += dur(it[1])
            elif it[0] == "silence":
                t += it[1]
            elif it[0] == "repeat":
                t += dur(it[1]) * it[2]
        return t

    def fill(self, target, lang, name):
        holds = [it[1] for it in self.items if it[0] == "hold"]
        left = target - self.seconds()
        if left < -0.5:
            raise SystemExit(f"{name}: spoken part is {self.seconds():.0f} s, longer than {target} s")
        left = max(0.0, left)
        total_w = sum(holds) or 1.0
        rem_i = 0
        out = []
        for it in self.items:
            if it[0] != "hold":
                out.append(it)
                continue
            h = left * it[1] / total_w
            n = int(h // REMINDER_EVERY)
            rems = []
            for _ in range(n):
                rems.append(plan.clip_path(lang, f"reminder_{rem_i % len(SC.REMINDERS):02d}"))
                rem_i += 1
            gap = (h - sum(dur(r) for r in rems)) / (n + 1)
            out.append(("silence", gap))
            for r in rems:
                out += [("clip", r), ("silence", gap)]
        self.items = out

    def json(self):
        out = []
        for it in self.items:
            if it[0] == "clip":
                out.append(it[1])
            elif it[0] == "silence":
                s = round(it[1], 2)
                if s <= 0:
                    continue
                if out and isinstance(out[-1], dict) and "silence" in out[-1]:
                    out[-1]["silence"] = round(out[-1]["silence"] + s, 2)
                else:
                    out.append({"silence": s})
            elif it[0] == "repeat":
                out.append({"repeat": it[1], "times": it[2]})
            else:
                raise ValueError(it)
        return out


def add_steps(seq, steps, lang, prefix):
    for i, st in enumerate(steps):
        if st[0] == "say":
            seq.clip(plan.clip_path(lang, f"{prefix}_{i:02d}"))
            seq.silence(st[3])
        elif st[0] == "bell":
            seq.clip(plan.BELL_CLIP)
            if i < len(steps) - 1:
                seq.silence(2.0)
        elif st[0] == "block":
            add_steps(seq, SC.BLOCKS[st[1]], lang, f"block_{st[1]}")
        elif st[0] == "hold":
            seq.items.append(("hold", st[1]))


def session_audio(key, lang, seconds):
    kind, name = key.split(":")
    seq = Seq()
    add_steps(seq, plan.script_for(key), lang, f"{kind}_{name}")
    if seconds is not None:
        seq.fill(seconds, lang, f"{lang} {key}")
    else:
        seq.items = [it for it in seq.items if it[0] != "hold"]
    return seq


def story_audio(key, lang, minutes):
    bed, parts = SC.STORIES[key]
    bed_clip = plan.bed_clip(bed)
    seq = Seq()
    gaps = [3, 6]
    for j in range(len(parts)):
        seq.clip(plan.clip_path(lang, f"story_{key}_{j}"))
        if j < len(parts) - 1:
            seq.items.append(("repeat", bed_clip, gaps[min(j, len(gaps) - 1)]))
    left = minutes * 60 - seq.seconds()
    seq.items.append(("repeat", bed_clip, max(1, math.ceil(left / dur(bed_clip)))))
    return seq


def affirmation_audio(key, lang, variant, minutes):
    voice, shuffled = plan.AFF_VARIANTS[variant]
    n = len(SC.AFFIRMATIONS[key])
    order = list(range(n))
    if shuffled:
        random.Random(f"{key}{variant}").shuffle(order)
    pause = 9.0 if shuffled else 7.0
    blk = lambda name, i: plan.clip_path(lang, f"affblock_{name}_{voice}_{i:02d}")
    target = minutes * 60
    seq = Seq()
    seq.clip(plan.BELL_CLIP)
    seq.silence(2)
    for i, st in enumerate(SC.AFFIRMATION_BLOCKS["intro"]):
        seq.clip(blk("intro", i))
        seq.silence(st[3])
    end = Seq()
    end.clip(blk("end", 0))
    end.silence(2)
    end.clip(plan.BELL_CLIP)
    bowl = "halvo/sound/bowl.mp3"
    first = True
    while True:
        round_ = Seq()
        if not first:
            round_.items.append(("repeat", bowl, 1))
            round_.clip(blk("round", 0))
            round_.silence(3)
        for i in order:
            round_.clip(plan.clip_path(lang, f"aff_{key}_{voice}_{i:02d}"))
            round_.silence(pause)
        if not first and seq.seconds() + round_.seconds() + end.seconds() > target:
            break
        seq.items += round_.items
        first = False
    seq.silence(target - seq.seconds() - end.seconds())
    seq.items += end.items
    return seq


def build():
    catalog = {"halvo_category": [], "halvo_list_program": [], "halvo_list_sessions": []}
    assemble = {}
    facts = {}
    for lang in plan.LANGS:
        li = 0 if lang == "en" else 1
        pid, sid = ID_BASE[lang]
        cat_names = {}
        for o, (key, en, fr) in enumerate(plan.CATEGORIES, start=1):
            cat_names[key] = (en, fr)[li]
            catalog["halvo_category"].append({"name": (en, fr)[li], "language": lang, "ordre": o})

        def program(ordre, skill, isnew, name, descr, image, thumb, video, category):
            nonlocal pid
            row = {"id": pid, "skill": skill, "ordre": ordre, "isnew": isnew, "language": lang, "name": name,
                   "description": descr, "image": image, "video": video, "thunbmail": thumb,
                   "category": category, "audiopreview": ""}
            catalog["halvo_list_program"].append(row)
            pid += 1
            return row

        def session(prog, ordre, point, minutes, isnew, name, url, image, variants=1):
            nonlocal sid
            row = {"id": sid, "program": prog["id"], "ordre": ordre, "point": point, "minutes": minutes,
                   "affaudionumber": variants, "isnew": isnew, "language": lang, "name": name, "url": url,
                   "image": image}
            catalog["halvo_list_sessions"].append(row)
            sid += 1
            return row

        for (key, cat, ordre, skill, isnew, image, thumb, video, en, fr, den, dfr, sessions) in plan.PROGRAMS:
            vid = f"{video[:-4]}_{lang}.mp4" if video else ""
            prog = program(ordre, skill, isnew, (en, fr)[li], (den, dfr)[li], image, thumb, vid, cat_names[cat])
            facts.setdefault(lang, {})[key] = prog["id"]
            for o, (skey, minutes, point, sisnew, sen, sfr) in enumerate(sessions, start=1):
                url = f"{lang}_{skey.replace(':', '_')}"
                if minutes == 0:
                    for m in plan.LENGTHS:
                        assemble[f"halvo/{url}{m}.mp3"] = session_audio(skey, lang, m * 60).json()
                    session(prog, o, point, 0, sisnew, (sen, sfr)[li], url, image)
                    continue
                if minutes == 1:
                    seq = session_audio(skey, lang, None)
                    if seq.seconds() >= 90:
                        raise SystemExit(f"{url}: the first session must stay under 90 s ({seq.seconds():.0f} s)")
                else:
                    seq = session_audio(skey, lang, minutes * 60)
                assemble[f"halvo/{url}.mp3"] = seq.json()
                # The row shows the length heard, not the length asked for.
                session(prog, o, point, plan.label_minutes(seq.seconds()), sisnew, (sen, sfr)[li], url, image)

        key, en, fr, den, dfr = plan.SLEEP
        sleep = program(0, 0, 0, (en, fr)[li], (den, dfr)[li], "sleep", "sleep", "", "")
        facts[lang]["sleep"] = sleep["id"]
        for o, (skey, minutes, isnew, sen, sfr) in enumerate(plan.STORIES):
            url = f"{lang}_story_{skey}"
            seq = story_audio(skey, lang, minutes)
            session(sleep, o, 10, plan.label_minutes(seq.seconds()), isnew, (sen, sfr)[li], url, f"story_{skey}")
            assemble[f"halvo/sleep/Story/{url}.mp3"] = seq.json()

        key, en, fr, den, dfr = plan.AFFIRMATION
        aff = program(-1, 0, 0, (en, fr)[li], (den, dfr)[li], "affirmation", "affirmation", "", "")
        facts[lang]["affirmation"] = aff["id"]
        for o, (akey, aen, afr) in enumerate(plan.AFF_SESSIONS, start=1):
            url = f"{lang}_aff_{akey}"
            session(aff, o, 5, 0, 0, (aen, afr)[li], url, f"aff_{akey}", len(plan.AFF_VARIANTS))
            for m in plan.LENGTHS:
                for v in range(len(plan.AFF_VARIANTS)):
                    assemble[f"halvo/Positive/{url}{m}_{v}.mp3"] = affirmation_audio(akey, lang, v, m).json()

        key, en, fr, den, dfr, sen, sfr, minutes = plan.SOS
        sos = program(-2, 0, 0, (en, fr)[li], (den, dfr)[li], "sos", "sos", "", "")
        facts[lang]["sos"] = sos["id"]
        url = f"{lang}_s_sos"
        seq = session_audio("s:sos", lang, minutes * 60)
        session(sos, 1, 5, plan.label_minutes(seq.seconds()), 0, (sen, sfr)[li], url, "sos")
        assemble[f"halvo/{url}.mp3"] = seq.json()

    for folder in plan.mix_folders():
        loop = f"{plan.CLIPS}/mix/{folder}.mp3"
        for n in plan.MIX_MINUTES:
            assemble[f"halvo/Mix/{folder}/audio{n}.mp3"] = [{"repeat": loop, "times": max(1, round(n * 60 / dur(loop)))}]
    return catalog, assemble, facts


def esc(t):
    return t.replace("\\", "\\\\").replace("\t", "\\t").replace("\n", "\\n")


def sound_terms():
    rows = [("Sounds/Category-1", "All sounds", "Tous les sons"), ("Sounds/Favorites", "My mixes", "Mes mélanges")]
    for i, c in enumerate(SOUND_CATEGORIES):
        rows.append((f"Sounds/Category{i}", c["en"], c["fr"]))
    for i, (sid, audio_stem, cat, en, fr) in enumerate(SOUNDS):
        rows += [(f"Sounds/{i}/id", sid, sid), (f"Sounds/{i}/name", en, fr),
                 (f"Sounds/{i}/audio", audio_stem, audio_stem), (f"Sounds/{i}/category", str(cat), str(cat))]
    return "key\ten\tfr\n" + "".join(f"{esc(k)}\t{esc(e)}\t{esc(f)}\n" for k, e, f in rows)


def catalog_terms(facts):
    """Terms whose values come from this catalog (program ids, quote pictures, the intro video): a table for the
    application's term files, kept beside the tools so the values stay in step with the catalog."""
    en, fr = facts["en"], facts["fr"]
    # feelings 0..7 of the wheel: program keys suggested for each, in order
    feelings = [("calmstorm", "release"), ("clearmind", "morning"), ("openheart", "evening"),
                ("foundation", "calmstorm"), ("evening", "release"), ("morning", "clearmind"),
                ("openheart", "foundation"), ("calmstorm", "evening")]
    rows = [("idProgramFoundation", str(en["foundation"]), str(fr["foundation"])),
            ("idProgramStress", str(en["calmstorm"]), str(fr["calmstorm"])),
            ("idProgramFocus", str(en["clearmind"]), str(fr["clearmind"])),
            ("ShareLevelUp", quotes.PREFIX["en"], quotes.PREFIX["fr"]),
            ("ShareLevelUpNumber", str(len(quotes.QUOTES)), str(len(quotes.QUOTES))),
            ("videos/intro/url", "intro_halvo_en.mp4", "intro_halvo_fr.mp4")]
    for i, keys in enumerate(feelings):
        rows.append((f"first/id/{i}", ",".join(str(en[k]) for k in keys), ",".join(str(fr[k]) for k in keys)))
    return "key\ten\tfr\n" + "".join(f"{k}\t{e}\t{f}\n" for k, e, f in rows)


def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    tmp = path + ".tmp"
    with open(tmp, "w", encoding="utf-8") as f:
        f.write(text)
    os.replace(tmp, path)


if __name__ == "__main__":
    catalog, assemble, facts = build()
    write(os.path.join(REPO, "content", "catalog", "catalog.json"), json.dumps(catalog, ensure_ascii=False, indent=1) + "\n")
    write(os.path.join(REPO, "content", "assemble.json"),
          "{\n" + ",\n".join(f" {json.dumps(k)}: {json.dumps(v, ensure_ascii=False)}" for k, v in assemble.items()) + "\n}\n")
    write(os.path.join(REPO, "src", "Halvo", "Assets", "terms", "sounds.tsv"), sound_terms())
    write(os.path.join(REPO, "content", "catalog", "ids.json"), json.dumps(facts, indent=1) + "\n")
    write(os.path.join(REPO, "tools", "content", "catalog-terms.tsv"), catalog_terms(facts))
    print("programs", len(catalog["halvo_list_program"]), "sessions", len(catalog["halvo_list_sessions"]),
          "assembled files", len(assemble))
