#!/usr/bin/env bash
# Rebuilds the kept native gate libraries (runtimes/<rid>/native/) from scriptgate.c for every
# desktop platform, with Debian's compilers:
#   apt-get install gcc gcc-aarch64-linux-gnu gcc-mingw-w64-x86-64 clang lld
# The gate links against nothing (no C library, no SDK), so these cross builds are complete.
# Each library carries the SHA-256 of the source it was built from, also recorded in
# scriptgate.sha256; a test checks both against the current source. Run this after every change
# to scriptgate.c and commit the results.
set -euo pipefail
cd "$(dirname "$0")"

hash=$(sha256sum scriptgate.c | cut -d' ' -f1)
# Freestanding: no C library, no stack protector (its guard lives in the C library), no builtins
# that could turn into calls to memcpy or memset.
common=(-std=c11 -O2 -Wall -Wextra -Werror -ffreestanding -fno-builtin -fno-stack-protector -nostdlib
        -shared -fvisibility=hidden "-DSCRIPTGATE_SOURCE_SHA256=\"$hash\"")

build() {
  local rid=$1 file=$2
  shift 2
  mkdir -p "runtimes/$rid/native"
  "$@" "${common[@]}" -o "runtimes/$rid/native/$file" scriptgate.c
  echo "built runtimes/$rid/native/$file"
}

build linux-x64 libscriptgate.so gcc -fPIC -Wl,--build-id=none -Wl,-s
build linux-arm64 libscriptgate.so aarch64-linux-gnu-gcc -mno-outline-atomics -fPIC -Wl,--build-id=none -Wl,-s
build win-x64 scriptgate.dll x86_64-w64-mingw32-gcc -Wl,--no-insert-timestamp -Wl,-s
build osx-x64 libscriptgate.dylib clang --target=x86_64-apple-macos10.15 -fuse-ld=lld \
  -Wl,-install_name,@rpath/libscriptgate.dylib
build osx-arm64 libscriptgate.dylib clang --target=arm64-apple-macos11 -fuse-ld=lld \
  -Wl,-install_name,@rpath/libscriptgate.dylib -Wl,-adhoc_codesign

echo "$hash  scriptgate.c" > runtimes/scriptgate.sha256
