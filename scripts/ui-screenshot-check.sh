#!/usr/bin/env bash
# Rendered check of the screen UI: runs the desktop program's "UiDemo" scene under a virtual display, saves a
# screenshot and checks it shows the menu: the title's U+2739 stars and coloured run, the selected button, the
# slider, the open dropdown, the debug window and the crosshair, each by its colour in a known place.
# Usage: scripts/ui-screenshot-check.sh [output.png]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-artifacts/ui-screenshot.png}")
mkdir -p "$(dirname "$out")"
rm -f "$out"
bash scripts/deps.sh xvfb
dotnet build -c Release -v q --nologo src/Desktop/Desktop.csproj
log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
xvfb-run -a -s "-screen 0 1280x800x24" \
  dotnet src/Desktop/bin/Release/net10.0/Delvers.Desktop.dll --scene UiDemo --frames 10 --screenshot "$out" >"$log" 2>&1
rc=$?
set -e
if [ "$rc" -ne 0 ] || [ ! -s "$out" ]; then
  tail -n 40 "$log"
  echo "FAIL: the desktop program wrote no screenshot (exit $rc). It must accept --scene NAME --frames N --screenshot FILE."
  exit 1
fi
if grep -q "U+2739 missing\|DejaVuSans.ttf not found" "$log"; then
  grep "UI font" "$log"
  echo "FAIL: the UI font lacks U+2739"
  exit 1
fi
python3 - "$out" <<'PY'
import struct, sys, zlib

def read_png(path):
    data = open(path, "rb").read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
    pos, idat, w = 8, b"", 0
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
            assert depth == 8 and ctype in (2, 6), f"unsupported PNG (depth {depth}, type {ctype})"
            bpp = 3 if ctype == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + n
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev = [], bytearray(stride)
    for y in range(h):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return w, h, lambda x, y: tuple(rows[y][x * bpp:x * bpp + 3])

w, h, px = read_png(sys.argv[1])
failures = []
def check(ok, what):
    print(("ok   " if ok else "FAIL ") + what)
    if not ok: failures.append(what)

def near(c, want, tol=14): return all(abs(a - b) <= tol for a, b in zip(c, want))
def count(x0, y0, x1, y1, pred): return sum(1 for y in range(y0, y1) for x in range(x0, x1) if pred(px(x, y)))

check((w, h) == (1280, 800), f"size {w}x{h}")
colours = {px(x, y) for x in range(0, w, 40) for y in range(0, h, 40)}
check(len(colours) >= 8, f"not uniform ({len(colours)} colours on a 40 px grid)")
# Places are raylib pixels (top-left origin), from UiDemoScene's layout.
spots = [
    ((20, 600), (31, 33, 48), "background"),
    ((100, 270), (255, 204, 51), "selected button (Options) in its selected colour"),
    ((100, 185), (64, 77, 107), "unselected button (Play)"),
    ((600, 214), (64, 191, 97), "slider fill"),
    ((1000, 214), (15, 15, 20), "slider track past the value"),
    ((860, 214), (255, 255, 255), "slider handle at 60 %"),
    ((1040, 370), (51, 51, 61), "open dropdown: first item"),
    ((1040, 418), (77, 87, 128), "open dropdown: the current item"),
    ((1040, 515), (51, 51, 61), "open dropdown: last item"),
    ((200, 732), (217, 51, 51), "filled bar"),
    ((400, 732), (31, 33, 48), "filled bar stops at 70 %"),
    ((1074, 88), (255, 255, 255), "debug window toggle, on"),
]
for (x, y), want, what in spots:
    got = px(x, y)
    check(near(got, want), f"{what} at ({x}, {y}): {got}, want {want}")
red = count(640, 40, 840, 110, lambda c: c[0] > 200 and c[1] < 110 and c[2] < 110)
check(red > 300, f"coloured run in the title ({red} red pixels)")
cyan = count(390, 45, 445, 105, lambda c: c[0] < 140 and c[1] > 170 and c[2] > 200)
check(cyan > 150, f"U+2739 star in the title ({cyan} cyan pixels)")
white = count(450, 45, 630, 105, lambda c: min(c) > 220)
check(white > 300, f"white title text ({white} pixels)")
ink = count(1084, 634, 1117, 667, lambda c: c[0] > 200 and 20 < c[1] < 90 and 60 < c[2] < 130)
check(ink > 40, f"crosshair around (1100, 650) ({ink} pixels)")
dbg = count(1062, 22, 1258, 108, lambda c: near(c, (26, 26, 31), 10))
check(dbg > 3000, f"debug window box ({dbg} pixels)")
if failures:
    print(f"{len(failures)} check(s) failed")
    sys.exit(1)
print("ui screenshot check passed")
PY
