#!/usr/bin/env bash
# Re-runs every generator under tools/ in a temporary copy of the repository and fails, naming
# the file, when a committed file differs from what its generator writes now, or when a
# generator writes a file that is not committed (and not ignored).
#
# A generator is any tools/**/*.py with a main guard and any tools/**/make-*.sh; each runs with
# no arguments from the copy's root. The few entry points that are no generators are listed in
# NOT_GENERATORS below (a script that needs arguments or a display belongs there).
#
# Usage: tools/check-generated.sh   (installs the generators' Debian packages when missing)
set -uo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$repo"

NOT_GENERATORS=(
  tools/make-screenshots.sh   # needs a display; the README pictures are remade by hand
  tools/package.sh            # builds the download packages into out/
  tools/check-generated.sh    # this script
  tools/check-package.py      # checks a built package (needs its folder)
)
# What the generators need: the audio encoder, the font and the font subsetter.
need_cmd() { command -v "$1" >/dev/null 2>&1; }
missing=()
need_cmd oggenc || missing+=(vorbis-tools)
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc ] || missing+=(fonts-noto-cjk)
/usr/bin/python3 -c 'import fontTools' 2>/dev/null || missing+=(fonttools)
if [ "${#missing[@]}" -gt 0 ]; then
  echo "check-generated: installing ${missing[*]}"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}") >/dev/null 2>&1 \
    || { echo "check-generated: could not install ${missing[*]}" >&2; exit 1; }
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
copy="$work/repo"
mkdir -p "$copy"
# The files as they stand in the work tree (committed, changed or new but not ignored), so a
# developer checks what they are about to commit; in a fresh clone that is the commit itself.
git ls-files -z --cached --others --exclude-standard \
  | tar --null --ignore-failed-read -T - -cf - 2>/dev/null | tar -xf - -C "$copy"

cd "$copy"
git init -q . && git add -A && git -c user.name=check -c user.email=check@localhost commit -qm baseline \
  || { echo "check-generated: could not snapshot the copy" >&2; exit 1; }

is_skipped() {
  local f
  for f in "${NOT_GENERATORS[@]}"; do [ "$1" = "$f" ] && return 0; done
  return 1
}

generators=()
while IFS= read -r f; do
  is_skipped "$f" && continue
  case "$f" in
    *.py) grep -Eq "^if __name__ == ['\"]__main__['\"]" "$f" && generators+=("$f") ;;
    */make-*.sh) generators+=("$f") ;;
  esac
done < <(git ls-files 'tools/*.py' 'tools/*.sh' | sort)

export PYTHONDONTWRITEBYTECODE=1
status=0
for g in "${generators[@]}"; do
  case "$g" in
    *.py) run=(python3 "$g") ;;
    *) run=(bash "$g") ;;
  esac
  if ! out="$("${run[@]}" 2>&1 </dev/null)"; then
    echo "check-generated: $g failed:" >&2
    printf '%s\n' "$out" | tail -n 20 | sed 's/^/    /' >&2
    echo "    (a tool that is no generator belongs in NOT_GENERATORS of tools/check-generated.sh)" >&2
    status=1
  fi
done

changed="$(git status --porcelain=v1 --untracked-files=all)"
if [ -n "$changed" ]; then
  while IFS= read -r line; do
    file="${line:3}"
    case "${line:0:2}" in
      '??') echo "check-generated: $file is written by a generator but not committed" >&2 ;;
      *D*) echo "check-generated: $file is committed but a generator deleted it" >&2 ;;
      *) echo "check-generated: $file differs from what its generator writes now (re-run the generator and commit the result)" >&2 ;;
    esac
  done <<<"$changed"
  status=1
fi

if [ "$status" -eq 0 ]; then
  echo "check-generated: ${#generators[@]} generators (${generators[*]}) reproduce the committed files"
fi
exit "$status"
