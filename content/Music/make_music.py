#!/usr/bin/env python3
"""Writes the music library and one note-pattern description per track, each from its own key, mode, tempo,
chord progression and figures, so that no two tracks sound alike.

Run from the repository root:  python3 content/Music/make_music.py
"""
import json, os, random

OUT = os.path.dirname(os.path.abspath(__file__))
NOTES = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"]
MODES = {
    "minor": [0, 2, 3, 5, 7, 8, 10],
    "dorian": [0, 2, 3, 5, 7, 9, 10],
    "phrygian": [0, 1, 3, 5, 7, 8, 10],
    "major": [0, 2, 4, 5, 7, 9, 11],
    "mixolydian": [0, 2, 4, 5, 7, 9, 10],
    "harmonic": [0, 2, 3, 5, 7, 8, 11],
}

# name, clip, root (midi of the tonic in octave 3), mode, tempo, progression (scale degrees), lead wave, mood
TRACKS = [
    ("Music Mines A", "Mus_Mines_A", 45, "minor", 112, [0, 5, 3, 4], "Square", "drive"),
    ("Music Mines B", "Mus_Mines_B", 47, "dorian", 100, [0, 3, 0, 6], "Triangle", "walk"),
    ("Music Lab A", "Mus_Lab_A", 50, "phrygian", 126, [0, 1, 0, 6], "Saw", "pulse"),
    ("Music Lab B", "Mus_Lab_B", 52, "harmonic", 118, [0, 5, 1, 4], "Square", "drive"),
    ("Music Palace A", "Mus_Palace_A", 48, "minor", 96, [0, 6, 5, 4], "Triangle", "walk"),
    ("Music Palace B", "Mus_Palace_B", 53, "dorian", 132, [0, 4, 6, 3], "Saw", "pulse"),
    ("Music Menu", "Mus_Menu", 48, "major", 90, [0, 5, 3, 4], "Triangle", "calm"),
    ("Music Refino", "Mus_Refino", 46, "phrygian", 144, [0, 1, 6, 1], "Square", "boss"),
    ("Music Rubix", "Mus_Rubix", 49, "harmonic", 138, [0, 4, 5, 4], "Saw", "boss"),
    ("Music Vardoken A", "Mus_Vardoken_A", 43, "harmonic", 150, [0, 5, 1, 4], "Saw", "boss"),
    ("Music Vardoken B", "Mus_Vardoken_B", 44, "phrygian", 156, [0, 1, 5, 4], "Square", "boss"),
    ("Music Credits", "Mus_Credits", 50, "mixolydian", 104, [0, 6, 3, 0], "Triangle", "calm"),
]


def name(midi):
    return NOTES[midi % 12] + str(midi // 12 - 1)


def degree(root, mode, d):
    scale = MODES[mode]
    return root + scale[d % 7] + 12 * (d // 7)


def track(root, mode, tempo, prog, lead, mood, seed):
    rng = random.Random(seed)
    bass, arp, melody, drums = [], [], [], []
    for bar in range(8):
        chord = prog[bar % len(prog)]
        r = degree(root - 12, mode, chord)
        if mood in ("drive", "boss"):
            bass += [f"{name(r)}:0.5", f"{name(r)}:0.5", f"{name(r + 12)}:0.5", f"{name(r)}:0.5"] * 2
        elif mood == "pulse":
            bass += [f"{name(r)}:0.25", "r:0.25"] * 8
        else:
            bass += [f"{name(r)}:2", f"{name(degree(root - 12, mode, chord + 4))}:2"]
        tones = [degree(root + 12, mode, chord + k) for k in (0, 2, 4, 7)]
        pattern = [0, 1, 2, 3, 2, 1, 0, 2] if bar % 2 == 0 else [0, 2, 1, 3, 0, 2, 1, 3]
        arp += [f"{name(tones[i])}:0.5" for i in pattern]
        beats = 0.0
        while beats < 4.0:
            length = rng.choice([0.5, 0.5, 1.0, 1.0, 1.5, 2.0] if mood != "pulse" else [0.25, 0.5, 0.5, 1.0])
            length = min(length, 4.0 - beats)
            if rng.random() < 0.18:
                melody.append(f"r:{length}")
            else:
                d = chord + rng.choice([0, 2, 4, 4, 7, 1, 3, 5])
                melody.append(f"{name(degree(root + 24, mode, d))}:{length}")
            beats += length
        drums += ["C2:0.5", "r:0.5", "C5:0.25", "r:0.25", "r:0.5"] * 2 if mood in ("drive", "boss", "pulse") else ["C2:1", "r:3"]
    lead_layer = {"wave": lead, "duty": 0.3, "volume": 0.28, "vibratoRate": 5, "vibratoDepth": 0.15,
                  "envelope": {"attack": 0.01, "decay": 0.1, "sustain": 0.6, "release": 0.06}}
    return {
        "sampleRate": 22050,
        "tempo": tempo,
        "volume": 0.55,
        "loop": True,
        "tracks": [
            {"instrument": {"wave": "Triangle", "volume": 0.55,
                            "envelope": {"attack": 0.005, "decay": 0.08, "sustain": 0.7, "release": 0.04}},
             "notes": " ".join(bass), "repeat": 2},
            {"instrument": {"wave": "Square", "duty": 0.125, "volume": 0.14,
                            "envelope": {"attack": 0.003, "decay": 0.05, "sustain": 0.4, "release": 0.04}},
             "notes": " ".join(arp), "repeat": 2},
            {"instrument": lead_layer, "notes": " ".join(melody), "repeat": 2},
            {"instrument": {"wave": "Noise", "volume": 0.18,
                            "envelope": {"attack": 0.0, "decay": 0.06, "sustain": 0.0, "release": 0.0}},
             "notes": " ".join(drums), "repeat": 2},
        ],
    }


def main():
    tracks = []
    for i, (tname, clip, root, mode, tempo, prog, lead, mood) in enumerate(TRACKS):
        with open(os.path.join(OUT, clip + ".json"), "w", encoding="utf-8") as fh:
            json.dump(track(root, mode, tempo, prog, lead, mood, 7919 * (i + 1)), fh, indent=1)
            fh.write("\n")
        tracks.append({"name": tname, "clip": clip, "volume": 0.7, "loop": True})

    def data(*names):
        return [{"name": n} for n in names]

    library = {
        # Floors are counted from 1 here; the tutorial floor is 0.
        "dungeonMusics": [
            {"floorRange": {"min": 0, "max": 3}, "musics": data("Music Mines A", "Music Mines B")},
            {"floorRange": {"min": 4, "max": 6}, "musics": data("Music Lab A", "Music Lab B")},
            {"floorRange": {"min": 7, "max": 1000}, "musics": data("Music Palace A", "Music Palace B")},
        ],
        "menuMusics": data("Music Menu"),
        "refinoMusics": data("Music Refino"),
        "rubixMusics": data("Music Rubix"),
        "vardokenMusics": data("Music Vardoken A", "Music Vardoken B"),
        "creditMusics": data("Music Credits"),
        "fadeDuration": 2.0,
        "tracks": tracks,
    }
    with open(os.path.join(OUT, "MusicLibrary.json"), "w", encoding="utf-8") as fh:
        json.dump(library, fh, indent=1)
        fh.write("\n")
    print(len(tracks), "tracks")


if __name__ == "__main__":
    main()
