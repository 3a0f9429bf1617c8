#!/usr/bin/env bash
# Does this tree play exactly as REV does? Builds the simulator of REV (main unless given) in a
# throwaway worktree and that of this tree, plays the same fixed games on both and compares what
# they print, byte for byte, but for the lines of wall-clock time and speed; the campaign's save
# files are compared too. The games: every challenge at seeds 1 to 3, the campaign at seed 1 from a
# fresh save, and ten minutes of the endless mode at seed 5; with --draw each again with its frames
# drawn and encoded.
#
#   tools/same-play.sh [REV] [--draw] [--jobs N]
#
# Prints one line per game that differs, with the first lines of its difference, and a summary;
# exits 1 when any differs. What both sides printed stays in the folder it names.
set -euo pipefail

rev=main
draw=0
jobs=$(( $(nproc) > 2 ? $(nproc) / 2 : 1 ))
while [[ $# -gt 0 ]]; do
  case "$1" in
    --draw) draw=1 ;;
    --jobs) jobs="$2"; shift ;;
    -h|--help) sed -n '2,13p' "$0"; exit 0 ;;
    -*) echo "Unknown option '$1'." >&2; exit 2 ;;
    *) rev="$1" ;;
  esac
  shift
done

root=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
commit=$(git -C "$root" rev-parse --verify "$rev^{commit}")
work=$(mktemp -d "${TMPDIR:-/tmp}/same-play.XXXXXX")
tree="$work/rev-tree"
cleanup() { git -C "$root" worktree remove --force "$tree" >/dev/null 2>&1 || true; }
trap cleanup EXIT

echo "Comparing this tree ($root) with $rev ($(git -C "$root" log -1 --format='%h %s' "$commit" | cut -c1-70)); output in $work"
git -C "$root" worktree add --detach --quiet "$tree" "$commit"

build() {
  # Each side in a folder of its own, so neither build's output reaches the other's.
  dotnet build -c Release "$1/src/Vandel.Sim" -o "$2" -nologo -v q 2>&1 | grep -E " error " || true
  [[ -f "$2/Vandel.Sim.dll" ]] || { echo "The simulator of $1 did not build." >&2; exit 1; }
}
build "$tree" "$work/rev-bin"
build "$root" "$work/here-bin"

# The challenges as the simulator knows them: it names them all when asked for one it does not know.
challenges=$( (dotnet "$work/rev-bin/Vandel.Sim.dll" --challenge '?' 2>&1 || true) | sed -n 's/.*Known: \(.*\)\./\1/p' | tr -d ',')
[[ -n "$challenges" ]] || { echo "The simulator named no challenge." >&2; exit 1; }

cases="$work/cases.txt"
: > "$cases"
for c in $challenges; do
  for s in 1 2 3; do echo "$c-seed$s|--challenge $c --seed $s" >> "$cases"; done
done
echo "campaign-seed1|--campaign --seed 1 --data-dir @DATA@" >> "$cases"
echo "Endless-seed5-600s|--challenge Endless --seed 5 --seconds 600" >> "$cases"
if [[ $draw == 1 ]]; then
  while IFS='|' read -r name args; do echo "$name-draw|$args --draw"; done < "$cases" > "$cases.draw"
  cat "$cases.draw" >> "$cases"
fi

play() {
  # One game on one side: what it printed, its wall-clock lines left out, and its save when it has one.
  local side="$1" name="$2" args="$3"
  local out="$work/$side/$name"
  mkdir -p "$out"
  args="${args//@DATA@/$out/data}"
  # shellcheck disable=SC2086
  dotnet "$work/$side-bin/Vandel.Sim.dll" $args > "$out/raw.txt" 2>&1 || echo "exit $?" >> "$out/raw.txt"
  grep -vE '^Played .* in [0-9.]+ s|scene was built in|Compiling [0-9]+ methods' "$out/raw.txt" > "$out/printed.txt" || true
  # The lock names the process that held the folder: the only file of the save that is not the game's.
  rm -f "$out/data/folder.lock"
}
export -f play
export work

echo "Playing $(wc -l < "$cases") games on each side, $jobs at a time..."
while IFS='|' read -r name args; do
  printf '%s\0%s\0%s\0' rev "$name" "$args"
  printf '%s\0%s\0%s\0' here "$name" "$args"
done < "$cases" | xargs -0 -n 3 -P "$jobs" bash -c 'play "$@"' _

differ=0
while IFS='|' read -r name _; do
  a="$work/rev/$name" b="$work/here/$name"
  if ! diff -q "$a/printed.txt" "$b/printed.txt" >/dev/null || { [[ -d "$a/data" || -d "$b/data" ]] && ! diff -rq "$a/data" "$b/data" >/dev/null; }; then
    differ=$((differ + 1))
    echo "DIFFERS: $name"
    diff "$a/printed.txt" "$b/printed.txt" | head -8 | sed 's/^/    /' || true
    [[ -d "$a/data" ]] && { diff -rq "$a/data" "$b/data" | head -4 | sed 's/^/    /' || true; }
  fi
done < "$cases"

total=$(wc -l < "$cases")
if [[ $differ == 0 ]]; then
  echo "Same play: all $total games printed the same on both sides$( [[ -n $(ls "$work/rev/campaign-seed1/data" 2>/dev/null) ]] && echo ', the campaign saved the same bytes')."
else
  echo "$differ of $total games differ."
  exit 1
fi
