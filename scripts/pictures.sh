#!/usr/bin/env bash
# Runs the picture checks of scripts/pictures.txt: each picture's shot under a virtual display, then its colours.
# Goes on past a failed picture and names every failed one at the end; exits non-zero if any failed.
# Usage: scripts/pictures.sh [NAME...]   (NAME runs that picture, and every NAME-something, alone)
set -euo pipefail
cd "$(dirname "$0")/.."
TABLE=scripts/pictures.txt
OUT=artifacts
mkdir -p "$OUT"

names=() args=() expects=()
n=0 line=0
while IFS= read -r text || [ -n "$text" ]; do
  line=$((line + 1))
  case "$text" in ''|'#'*) continue ;; esac
  if [[ "$text" =~ ^\[([A-Za-z0-9_-]+)\][[:space:]]*(.*)$ ]]; then
    for seen in "${names[@]}"; do
      [ "$seen" = "${BASH_REMATCH[1]}" ] && { echo "$TABLE:$line: the picture \"$seen\" is there twice"; exit 2; }
    done
    names+=("${BASH_REMATCH[1]}"); args+=("${BASH_REMATCH[2]}"); expects+=("")
    n=${#names[@]}
  elif [ "$n" -eq 0 ] || [[ "$text" == '['* ]]; then
    echo "$TABLE:$line: \"$text\" is neither a [NAME] ARGS line nor an expected colour under one"; exit 2
  else
    expects[n - 1]+="$text"$'\n'
  fi
done < "$TABLE"
for i in "${!names[@]}"; do
  [ -n "${expects[i]}" ] || { echo "$TABLE: the picture \"${names[i]}\" checks no colour"; exit 2; }
done

# the pictures asked for, in the table's order
chosen=()
for i in "${!names[@]}"; do
  if [ $# -eq 0 ]; then chosen+=("$i"); continue; fi
  for want in "$@"; do
    if [ "${names[i]}" = "$want" ] || [[ "${names[i]}" == "$want"-* ]]; then chosen+=("$i"); break; fi
  done
done
for want in "$@"; do
  found=0
  for i in "${chosen[@]}"; do [ "${names[i]}" = "$want" ] || [[ "${names[i]}" == "$want"-* ]] && found=1; done
  [ "$found" -eq 1 ] || { echo "No picture \"$want\" in $TABLE. Pictures: ${names[*]}"; exit 2; }
done

source scripts/picture.sh
picture_setup
# a floor of the later themes takes a while to build under the software renderer
PICTURE_TIMEOUT=180

failed=()
total0=$SECONDS
data="" home=""
trap 'rm -rf "$data" "$home"' EXIT
for i in "${chosen[@]}"; do
  name=${names[i]} png="$OUT/${names[i]}.png"
  data=$(mktemp -d) home=$(mktemp -d)
  # the words of the ARGS, as the shell would split them, with {data} a fresh folder
  mapfile -d '' argv < <(python3 -c 'import shlex, sys; sys.stdout.write("".join(a.replace("{data}", sys.argv[2]) + "\0" for a in shlex.split(sys.argv[1])))' "${args[i]}" "$data")
  checks=()
  while IFS= read -r want; do [ -n "$want" ] && checks+=(--expect "$want"); done <<< "${expects[i]}"
  t0=$SECONDS
  echo "== picture $name: ${argv[*]@Q}"
  rm -f "$png"
  ok=1
  XDG_DATA_HOME="$home" picture_run "${argv[@]}" --screenshot "$png" || ok=0
  if [ "$ok" -eq 1 ]; then "$BIN" --check-png "$png" "${checks[@]}" || ok=0; fi
  rm -rf "$data" "$home"
  data="" home=""
  if [ "$ok" -eq 1 ]; then echo "== picture $name passed ($((SECONDS - t0)) s)"
  else echo "== picture $name FAILED ($((SECONDS - t0)) s)"; failed+=("$name"); fi
done
echo "pictures: $((${#chosen[@]} - ${#failed[@]})) passed, ${#failed[@]} failed in $((SECONDS - total0)) s${failed:+ (${failed[*]})}"
[ ${#failed[@]} -eq 0 ]
