#!/usr/bin/env bash
# Runs every test. First it installs the system packages of .ci/system-packages that this machine lacks,
# asking for administrator rights (sudo) only then; it closes with one line that counts the tests.
#
#   ./test.sh [--dry-run] [dotnet test options...]
#
# --dry-run says what it would install and run, and does neither.
# VIMTREL_TEST_PRETEND_MISSING="package ..." takes those packages as missing, and VIMTREL_TEST_PRETEND_UID
# as the user, so that the install step can be tried on a machine that has everything.
set -euo pipefail
cd "$(dirname "$0")"

dry=0
if [ "${1:-}" = --dry-run ]; then
  dry=1
  shift
fi

pretend=" ${VIMTREL_TEST_PRETEND_MISSING:-} "
uid=${VIMTREL_TEST_PRETEND_UID:-$(id -u)}

installed() {
  case "$pretend" in *" $1 "*) return 1 ;; esac
  [ "$(dpkg-query -W -f='${Status}' "$1" 2>/dev/null)" = "install ok installed" ]
}

# Shows a command, or runs it.
run() {
  if [ "$dry" = 1 ]; then
    echo "would run:$(printf ' %q' "$@")"
  else
    "$@"
  fi
}

missing=()
reasons=()
if command -v dpkg-query >/dev/null 2>&1 || [ "$pretend" != "  " ]; then
  while read -r package reason; do
    if ! installed "$package"; then
      missing+=("$package")
      reasons+=("${reason#\#}")
    fi
  done < <(sed -e 's/^[[:space:]]*//' -e '/^#/d' -e '/^$/d' .ci/system-packages)
else
  echo "test.sh: this machine has no Debian package tools, so the packages of .ci/system-packages are not" >&2
  echo "checked: a test that needs a missing one fails or says it was skipped." >&2
fi

if [ ${#missing[@]} -gt 0 ]; then
  echo "test.sh: the tests need these system packages, which this machine lacks:"
  for i in "${!missing[@]}"; do
    printf '  %-24s%s\n' "${missing[$i]}" "${reasons[$i]}"
  done
  as=()
  if [ "$uid" != 0 ]; then
    if ! command -v sudo >/dev/null 2>&1; then
      echo "test.sh: installing them needs root, and there is no sudo here; as root, run" >&2
      echo "  apt-get update && apt-get install --no-install-recommends ${missing[*]}" >&2
      exit 1
    fi
    echo "Installing them with apt-get needs administrator rights: sudo may ask for your password."
    as=(sudo)
  fi
  run "${as[@]}" apt-get update -qq
  run "${as[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
# Each test project writes its results into a file of its own name (Directory.Build.props), so a project
# whose host died is named below.
test=(dotnet test VimtrelPlanner.slnx "-p:TestResultsRoot=$results" "$@")
if [ -z "${DISPLAY:-}" ]; then
  # -noreset: an X server whose last client leaves resets itself, and a window opened meanwhile (by
  # tests that start program after program) cannot connect.
  test=(xvfb-run -a -s '-screen 0 1920x1080x24 -noreset' "${test[@]}")
fi
if [ "$dry" = 1 ]; then
  run "${test[@]}"
  exit 0
fi
status=0
"${test[@]}" </dev/null || status=$?

totals=$(.ci/totals "$results")
echo "$totals"
[[ $totals == *", 0 failed,"* ]] || [ "$status" != 0 ] || status=1
exit "$status"
