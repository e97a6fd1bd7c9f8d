#!/usr/bin/env bash
# Builds everything and runs every test project; ends with one "N passed, N failed" line. Each failed test is
# listed with its message and the first lines of its stack, so a failed run says why.
# Usage: scripts/test.sh [--no-build]   (--no-build: what is built already is tested)
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
log=$(mktemp)
results=$(mktemp -d)
trap 'rm -rf "$log" "$results"' EXIT
if [ "${1:-}" != "--no-build" ]; then
  dotnet build Delvers.slnx -v q --nologo 2>&1 | tail -n 30
  build=${PIPESTATUS[0]}
  if [ "$build" -ne 0 ]; then echo "build failed"; echo "tests: 0 passed, 1 failed"; exit 1; fi
fi
# mawk reads a pipe in blocks unless told to take it line by line
interactive=""
if awk -W version 2>&1 | grep -qi mawk; then interactive="-W interactive"; fi
# Each test's result is folded into one line a test class as the class finishes (a class's tests run one after
# another), with its counts and time, so a long stage shows its progress.
dotnet test Delvers.slnx --no-build -v q --nologo --logger trx --logger "console;verbosity=normal" --results-directory "$results" 2>&1 \
  | grep --line-buffered -v -e '^Results File: ' -e '^$' -e '^\[xUnit.net' \
  | awk $interactive '
      function flush() {
        if (cls == "") return
        printf "  %-60s %d passed%s  (%.1f s)\n", cls, np, (nf ? ", " nf " FAILED" : "") (ns ? ", " ns " skipped" : ""), secs
        fflush(); cls = ""; np = nf = ns = secs = 0
      }
      /^  (Passed|Failed|Skipped) .* \[[^]]*\]$/ {
        name = $0; sub(/^  [A-Za-z]+ /, "", name); t = name
        sub(/ \[[^]]*\]$/, "", name); sub(/\(.*$/, "", name)
        c = name; sub(/\.[^.]+$/, "", c)
        if (c != cls) { flush(); cls = c }
        if ($1 == "Passed") np++; else if ($1 == "Failed") nf++; else ns++
        sub(/.*\[/, "", t); sub(/\].*/, "", t); split(t, u, " ")
        secs += (u[2] == "ms" ? u[1] / 1000 : u[2] == "s" ? u[1] : u[2] == "m" ? u[1] * 60 : 0)
        next
      }
      # the lines of the run itself (which assembly, totals, the outcome); what tests print stays in the result files
      /^(Test run for |A total of |Total tests: |Test Run |     (Passed|Failed|Skipped|Total): |Passed!|Failed!|The active test run)/ {
        flush(); print; fflush()
      }
      END { flush() }' | tee "$log"
rc=${PIPESTATUS[0]}
# Each test project's own time, from its result file (the projects run side by side, so their times overlap).
if command -v python3 >/dev/null; then
  python3 - "$results" <<'PY'
import glob, os, sys, xml.etree.ElementTree as ET
from datetime import datetime
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
rows = []
for path in glob.glob(sys.argv[1] + "/*.trx"):
    root = ET.parse(path).getroot()
    times, method = root.find("t:Times", ns), root.find(".//t:TestMethod", ns)
    if times is None or method is None:
        continue
    secs = (datetime.fromisoformat(times.get("finish")) - datetime.fromisoformat(times.get("start"))).total_seconds()
    tests = len(root.findall(".//t:UnitTestResult", ns))
    rows.append((os.path.splitext(os.path.basename(method.get("codeBase")))[0], secs, tests))
for name, secs, tests in sorted(rows, key=lambda r: -r[1]):
    print(f"  {name:40} {secs:7.1f} s  ({tests} tests)")
PY
fi
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
if [ "$rc" -ne 0 ]; then
  # The failures in full from the result files: name, message and up to 6 lines of stack.
  if command -v python3 >/dev/null; then
    python3 - "$results" <<'PY'
import glob, sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
for path in sorted(glob.glob(sys.argv[1] + "/*.trx")):
    for r in ET.parse(path).getroot().iterfind(".//t:UnitTestResult", ns):
        if r.get("outcome") != "Failed":
            continue
        print(f"\nFAILED {r.get('testName')}")
        message = r.findtext("t:Output/t:ErrorInfo/t:Message", "", ns).strip()
        stack = r.findtext("t:Output/t:ErrorInfo/t:StackTrace", "", ns).strip().splitlines()
        for line in message.splitlines():
            print("  " + line)
        for line in stack[:6]:
            print("  " + line.strip())
PY
  else
    echo "(python3 is missing: the failures' messages are in the result files)"
  fi
  [ "$failed" -eq 0 ] && failed=1
fi
echo "tests: $passed passed, $failed failed"
exit "$rc"
