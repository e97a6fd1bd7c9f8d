#!/usr/bin/env python3
"""Writes the sound library and one clip description per sound id, by the kind of sound the id's name suggests.

Run from the repository root after changing the id list or a family:  python3 content/Sounds/make_sounds.py
The id list is read from src/Game/AV/Sounds.cs, so it stays the one truth for names and values.
"""
import json, os, re, zlib

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
ENUM = os.path.join(ROOT, "src", "Game", "AV", "Sounds.cs")
OUT = os.path.join(ROOT, "content", "Sounds")
CLIPS = os.path.join(OUT, "Clips")


def ids():
    text = open(ENUM, encoding="utf-8").read()
    body = text[text.index("public enum Sounds"):text.index("public enum SoundGroupId")]
    for name, value in re.findall(r"^\s+(\w+) = (-?\d+),", body, re.M):
        if int(value) > 0:
            yield name, int(value)


def has(name, *words):
    return any(w in name for w in words)


def family(name):
    if name.endswith("UI") or name.startswith(("UI_", "Ui_", "Click")):
        return "ui"
    if re.fullmatch(r"Startup_\d+ms", name):
        return "startup"
    if has(name, "hit", "Hit", "impact", "Impact", "IMPACT", "Damage", "thud", "Fist", "bash", "Collide", "Bounce"):
        return "hit"
    if has(name, "loop", "Flamethrower", "Fire_5_DPS", "Zone_Active", "Rotating", "Spinning_Active", "BallbotSpin",
           "Wheel_Spin_2_long", "Mech_Movement", "Servo_Medium"):
        return "loop"
    if has(name, "Coin", "pickup", "PickUp", "collect", "Purchase", "power_up", "Powerup", "Power_Up", "Reward", "_Tick",
           "_tick", "GameStart"):
        return "pickup"
    if has(name, "VOICE", "Hurt", "hurt", "pain", "death", "Death", "GameOver"):
        return "voice"
    if has(name, "door", "Manhole", "Servo", "ROBOTIC", "Open", "Close", "Platform", "reload", "Awaken", "Power_Down",
           "Error"):
        return "mechanic"
    if has(name, "EXPLOSION", "Explosion", "explosion", "DEMOLISH", "nuke", "break", "Break", "SHATTER", "smash", "Slam",
           "boom", "Gong"):
        return "explosion"
    if has(name, "Magic", "MAGIC", "Spell", "spell", "cast", "summon", "Summon", "Arcane", "Voodoo", "Permafrost",
           "orb", "Portal", "Tether", "Shield", "telegraph", "Warp", "Time_warp", "Future_Sounds", "Transition",
           "EnemySpawn", "Dash", "Whoosh", "whoosh", "swing", "whirlwind", "charge", "combo", "spray", "burning",
           "Preparation", "shine", "Jump"):
        return "magic"
    return "shot"


def h(name, salt=""):
    return zlib.crc32((salt + name).encode("utf-8"))


def frac(name, salt):
    return (h(name, salt) % 10000) / 10000.0


def env(a, d, s, r):
    return {"attack": round(a, 4), "decay": round(d, 4), "sustain": round(s, 3), "release": round(r, 4)}


def clip_for(name, fam):
    u, v, w = frac(name, "a"), frac(name, "b"), frac(name, "c")
    heavy = has(name, "Large", "Heavy", "heavy", "Deep", "deep", "Big", "Boss", "Cannon", "CANNON", "ROCKET", "large")
    light = has(name, "Small", "small", "Quick", "Light", "light", "Subtle", "Short", "short")
    size = 0.7 if heavy else 1.4 if light else 1.0
    d = {"sampleRate": 22050, "volume": 0.8, "layers": []}
    L = d["layers"]
    if fam == "ui":
        f = 700 + 900 * u
        d["duration"] = round(0.05 + 0.07 * v, 3)
        L.append({"wave": "Square" if w > 0.5 else "Sine", "frequency": round(f, 1), "frequencyEnd": round(f * (1.3 if v > 0.5 else 0.8), 1),
                  "duty": 0.25, "envelope": env(0.002, 0.03, 0.4, 0.02)})
        d["volume"] = 0.5
    elif fam == "pickup":
        f = 500 + 500 * u
        d["duration"] = round(0.25 + 0.2 * v, 3)
        step = d["duration"] / 3
        for i, m in enumerate((1.0, 1.26, 1.5)):
            L.append({"wave": "Sine" if w > 0.4 else "Triangle", "frequency": round(f * m, 1), "start": round(i * step, 3),
                      "duration": round(step * 1.4, 3), "envelope": env(0.003, 0.05, 0.6, 0.05)})
    elif fam == "voice":
        f = (160 + 260 * u) * (1.5 if has(name, "Girl", "Goblin", "fairy") else 1.0)
        d["duration"] = round(0.3 + 0.4 * v, 3)
        L.append({"wave": "Saw", "frequency": round(f, 1), "frequencyEnd": round(f * 0.6, 1), "vibratoRate": round(6 + 4 * w, 2),
                  "vibratoDepth": 0.8, "volume": 0.6, "envelope": env(0.02, 0.1, 0.7, 0.12)})
        L.append({"wave": "Triangle", "frequency": round(f * 2, 1), "frequencyEnd": round(f * 1.1, 1), "volume": 0.4,
                  "envelope": env(0.02, 0.1, 0.6, 0.12)})
    elif fam == "mechanic":
        f = 60 + 120 * u
        d["duration"] = round(0.35 + 0.5 * v, 3)
        L.append({"wave": "Saw", "frequency": round(f, 1), "frequencyEnd": round(f * (1.8 if w > 0.5 else 0.6), 1), "noise": 0.3,
                  "vibratoRate": 18, "vibratoDepth": 0.6, "volume": 0.7, "envelope": env(0.02, 0.1, 0.8, 0.1)})
        L.append({"wave": "Noise", "frequency": round(1500 + 2000 * w, 1), "volume": 0.25, "duration": 0.08,
                  "envelope": env(0.0, 0.07, 0.0, 0.0)})
    elif fam == "explosion":
        d["duration"] = round((0.6 + 0.6 * v) / size, 3)
        L.append({"wave": "Noise", "frequency": round((900 + 800 * u) * size, 1), "frequencyEnd": round(120 * size, 1),
                  "volume": 1.0, "envelope": env(0.003, 0.15, 0.4, d["duration"] * 0.6)})
        L.append({"wave": "Sine", "frequency": round((90 + 40 * w) * size, 1), "frequencyEnd": 35, "volume": 0.8,
                  "envelope": env(0.003, 0.2, 0.3, d["duration"] * 0.5)})
    elif fam == "hit":
        d["duration"] = round((0.1 + 0.15 * v) / size, 3)
        L.append({"wave": "Noise", "frequency": round((2500 + 2500 * u) * size, 1), "frequencyEnd": round(600 * size, 1),
                  "volume": 0.8, "envelope": env(0.0, 0.05, 0.2, 0.04)})
        L.append({"wave": "Sine", "frequency": round((150 + 150 * w) * size, 1), "frequencyEnd": 60, "volume": 0.7,
                  "envelope": env(0.002, 0.06, 0.2, 0.04)})
    elif fam == "magic":
        f = 300 + 600 * u
        d["duration"] = round(0.35 + 0.5 * v, 3)
        up = w > 0.5
        L.append({"wave": "Sine", "frequency": round(f if up else f * 2, 1), "frequencyEnd": round(f * 2 if up else f, 1),
                  "vibratoRate": round(5 + 8 * v, 2), "vibratoDepth": 1.0, "volume": 0.6, "envelope": env(0.03, 0.1, 0.7, 0.15)})
        L.append({"wave": "Triangle", "frequency": round(f * 1.5, 1), "volume": 0.3, "noise": 0.2,
                  "envelope": env(0.05, 0.1, 0.5, 0.15)})
    elif fam == "loop":
        f = 70 + 200 * u
        d["duration"] = 1.0
        d["loop"] = True
        L.append({"wave": "Noise" if has(name, "Fire", "Flame", "Fuse") else "Saw", "frequency": round(f * (8 if has(name, "Fire", "Flame", "Fuse") else 1), 1),
                  "noise": 0.3, "vibratoRate": 4, "vibratoDepth": 0.5, "volume": 0.5, "envelope": env(0.0, 0.0, 1.0, 0.0)})
        d["volume"] = 0.5
    elif fam == "startup":
        ms = int(re.search(r"(\d+)ms", name).group(1))
        d["duration"] = ms / 1000.0
        L.append({"wave": "Sine", "frequency": 220, "frequencyEnd": 880, "vibratoRate": 10, "vibratoDepth": 0.5,
                  "volume": 0.6, "envelope": env(0.05, 0.0, 1.0, 0.05)})
    else:  # shots
        f = (600 + 900 * u) * size
        d["duration"] = round((0.14 + 0.16 * v) / size ** 0.5, 3)
        L.append({"wave": "Square" if w > 0.35 else "Saw", "frequency": round(f, 1), "frequencyEnd": round(f * (0.15 + 0.2 * v), 1),
                  "duty": round(0.2 + 0.3 * w, 2), "volume": 0.7, "envelope": env(0.002, 0.06, 0.4, 0.06)})
        L.append({"wave": "Noise", "frequency": round(3000 + 3000 * u, 1), "volume": 0.35, "duration": round(0.05 + 0.05 * w, 3),
                  "envelope": env(0.0, 0.05, 0.0, 0.0)})
    return d


# The fight's own cues, which every player hears again and again, are shaped by hand rather than by family: the
# fight-start gong, the doors, an enemy's arrival, the interaction's start and refusal, and the game over.
def L_(wave, f, f_end=None, start=0.0, dur=None, vol=1.0, e=(0.005, 0.1, 0.5, 0.1), **extra):
    layer = {"wave": wave, "frequency": f, "volume": vol, "envelope": env(*e)}
    if f_end is not None:
        layer["frequencyEnd"] = f_end
    if start:
        layer["start"] = start
    if dur is not None:
        layer["duration"] = dur
    layer.update(extra)
    return layer


CUES = {
    # a struck gong: a low fundamental and inharmonic partials that ring out over two seconds
    "Gong_2": {"duration": 2.2, "volume": 0.85, "layers": [
        L_("Sine", 110, 108, vol=0.9, e=(0.004, 0.4, 0.55, 1.7), vibratoRate=3.5, vibratoDepth=0.3),
        L_("Sine", 247, 244, vol=0.5, e=(0.004, 0.3, 0.4, 1.4)),
        L_("Sine", 391, 388, vol=0.35, e=(0.004, 0.25, 0.3, 1.1)),
        L_("Sine", 587, vol=0.2, e=(0.002, 0.2, 0.2, 0.8)),
        L_("Noise", 2500, 400, dur=0.12, vol=0.4, e=(0.0, 0.1, 0.0, 0.0))]},
    # a heavy slide rising as the door lifts, ending on a clunk
    "Manhole_metal_slide_door_open_close_1": {"duration": 0.8, "volume": 0.8, "layers": [
        L_("Saw", 70, 140, dur=0.6, vol=0.6, noise=0.35, vibratoRate=22, vibratoDepth=0.5, e=(0.03, 0.1, 0.8, 0.08)),
        L_("Noise", 900, 1800, dur=0.6, vol=0.25, e=(0.05, 0.1, 0.7, 0.1)),
        L_("Sine", 90, 45, start=0.6, dur=0.2, vol=0.9, e=(0.002, 0.08, 0.2, 0.08)),
        L_("Noise", 3000, 800, start=0.6, dur=0.08, vol=0.4, e=(0.0, 0.06, 0.0, 0.0))]},
    # the same slide falling as it shuts, ending on a deeper thud
    "Manhole_metal_slide_door_open_close_2v2": {"duration": 0.75, "volume": 0.8, "layers": [
        L_("Saw", 140, 60, dur=0.5, vol=0.6, noise=0.35, vibratoRate=22, vibratoDepth=0.5, e=(0.02, 0.1, 0.8, 0.06)),
        L_("Noise", 1800, 700, dur=0.5, vol=0.25, e=(0.03, 0.1, 0.7, 0.08)),
        L_("Sine", 70, 32, start=0.5, dur=0.25, vol=1.0, e=(0.002, 0.1, 0.2, 0.1)),
        L_("Noise", 1500, 300, start=0.5, dur=0.1, vol=0.5, e=(0.0, 0.08, 0.0, 0.0))]},
    # a shimmer rising out of nothing as an enemy materialises
    "EnemySpawn": {"duration": 0.7, "volume": 0.7, "layers": [
        L_("Sine", 260, 780, vol=0.55, vibratoRate=14, vibratoDepth=1.2, e=(0.08, 0.1, 0.7, 0.2)),
        L_("Triangle", 390, 1170, vol=0.3, e=(0.1, 0.1, 0.6, 0.2)),
        L_("Noise", 4000, 8000, vol=0.15, e=(0.2, 0.1, 0.5, 0.2))]},
    # a short rising blip: the hold has begun
    "Magic_Preparation_01": {"duration": 0.18, "volume": 0.6, "layers": [
        L_("Sine", 520, 880, vol=0.7, e=(0.005, 0.05, 0.5, 0.05)),
        L_("Triangle", 1040, 1760, vol=0.2, e=(0.005, 0.05, 0.4, 0.05))]},
    # two low square buzzes: not now
    "Robot_Error_Signal_FX3_19": {"duration": 0.32, "volume": 0.6, "layers": [
        L_("Square", 180, 170, dur=0.12, vol=0.6, duty=0.4, e=(0.003, 0.03, 0.7, 0.02)),
        L_("Square", 150, 140, start=0.16, dur=0.14, vol=0.6, duty=0.4, e=(0.003, 0.03, 0.7, 0.03))]},
    # three falling notes and a long low tail
    "GameOver": {"duration": 1.9, "volume": 0.8, "layers": [
        L_("Triangle", 392, start=0.0, dur=0.35, vol=0.6, e=(0.01, 0.1, 0.6, 0.1)),
        L_("Triangle", 330, start=0.35, dur=0.35, vol=0.6, e=(0.01, 0.1, 0.6, 0.1)),
        L_("Triangle", 262, 255, start=0.7, dur=1.2, vol=0.7, vibratoRate=5, vibratoDepth=0.6, e=(0.01, 0.2, 0.6, 0.7)),
        L_("Sine", 131, 127, start=0.7, dur=1.2, vol=0.5, e=(0.01, 0.2, 0.6, 0.7))]},
}


def emitter_for(name, value, fam, clip):
    e = {"template": "Sound " + name, "id": name, "clip": clip, "volume": 1.0, "spatialBlend": 0.0 if fam == "ui" else 0.5,
         "cooldown": 0.1}
    if fam == "loop":
        e["loop"] = True
    if fam in ("shot", "hit"):
        e.update(randomizePitch=True, minPitch=0.92, maxPitch=1.08)
    if fam in ("hit", "explosion"):
        e.update(randomizeVolume=True, minVolume=0.7, maxVolume=1.0)
    if fam == "ui":
        e["cooldown"] = 0.05
    return e


def main():
    os.makedirs(CLIPS, exist_ok=True)
    for f in os.listdir(CLIPS):
        if f.endswith(".json"):
            os.remove(os.path.join(CLIPS, f))
    emitters, keys, values = [], [], []
    counts = {}
    for name, value in ids():
        fam = family(name)
        counts[fam] = counts.get(fam, 0) + 1
        clip = "Sfx_" + name
        with open(os.path.join(CLIPS, clip + ".json"), "w", encoding="utf-8") as fh:
            json.dump(CUES.get(name) or clip_for(name, fam), fh, indent=1)
            fh.write("\n")
        e = emitter_for(name, value, fam, clip)
        emitters.append(e)
        keys.append(value)
        values.append(e["template"])
    library = {
        "emitters": emitters,
        "soundEntityPrefabs": {"keys": keys, "values": values},
        # Group 0 ("Dog"): the impact variants, one of which is drawn per play.
        "soundGroups": [{"groupedAudioEntities": ["Impact2", "Impact2_B", "Impact2_C", "Impact2_D", "Impact2_E"]}],
    }
    with open(os.path.join(OUT, "SoundLibrary.json"), "w", encoding="utf-8") as fh:
        json.dump(library, fh, indent=1)
        fh.write("\n")
    print(len(emitters), "sounds:", ", ".join(f"{k} {v}" for k, v in sorted(counts.items())))


if __name__ == "__main__":
    main()
